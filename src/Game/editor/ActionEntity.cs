using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Json;
using Engine.Rendering;
using Game.Util;

namespace Game.Editor;

/// <summary>
/// One story beat on the editor's board: its kind, id, display name, the ids it leads to and the
/// per-kind parameters. The board position is the node's local x and y under the editor root.
/// Every entity carries every field; only the group of its kind is edited, written and read.
/// </summary>
public class ActionEntity : Component
{
    public enum Type
    {
        None = 0,
        Begin = 1,
        End = 2,
        Choose = 3,
        True = 4,
        False = 5,
        Skeleton = 6,
        Image = 7,
    }

    public const string NameLabelNode = "NameLabel";

    public Type mType = Type.None;
    public string mEntityID = "";
    public string mAniName = "";
    public Node? mNextItem;
    public List<string> mConnectedEntitiesID = new();
    public string Choose_Icon = "";
    public float Skeleton_Delay;
    public string Skeleton_Sound = "";
    public float Skeleton_Play;
    public float Skeleton_Weiyan;
    public float Skeleton_Speed;
    public float Skeleton_Camera;
    public int Skeleton_Shake;
    public int Skeleton_Flip;
    public string Skeleton_Intro = "";
    public string Skeleton_State = "";
    public float Image_Delay;
    public string Image_Sound = "";
    public float Image_Play;
    public float Image_Weiyan;
    public float Image_Speed;
    public float Image_Camera;
    public int Image_Shake;
    public int Image_Flip;

    /// <summary>A fresh id, the kind named by <paramref name="type"/>, the display name; a skeleton's default state.</summary>
    public void Init(string aniName, string type)
    {
        mEntityID = EntityIds.Of(World).Next(World.Clock.Now);
        mType = StoryDocument.ParseKind(type) ?? throw new ArgumentException($"\"{type}\" names no entity kind.", nameof(type));
        SetAniName(aniName);
        if (mType == Type.Skeleton) InitSkeletonParams();
    }

    /// <summary>Stores the name; the label shows it in the player's language (<see cref="EditorText.DisplayName"/>).</summary>
    public void SetAniName(string aniName)
    {
        mAniName = aniName;
        var label = KoUtils.FindComponent<TextLabel3D>(Node, NameLabelNode);
        if (label != null) label.Text = DisplayName;
    }

    /// <summary>The name as the board shows it.</summary>
    public string DisplayName => EditorText.DisplayName(World, mAniName, ItemSource());

    /// <summary>The item copy's source, if any: the first direct child that has one.</summary>
    public StageItemSource? ItemSource()
    {
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var s = Node.GetChild(i).GetComponent<StageItemSource>();
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>The item copy's animator, if any: the first direct child that has one.</summary>
    public Animator? ItemAnimator()
    {
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var a = Node.GetChild(i).GetComponent<Animator>();
            if (a != null) return a;
        }
        return null;
    }

    public void InitSkeletonParams()
    {
        var animator = ItemAnimator();
        if (animator != null && animator.ParameterCount > 0) Skeleton_State = animator.GetParameter(0).Name;
    }

    public void SetNextItem(Node nextItem)
    {
        mNextItem = nextItem;
        var next = nextItem.GetComponent<ActionEntity>()!;
        mConnectedEntitiesID.Add(next.mEntityID);
        Log.Info($"Connected: {mAniName} to {next.mAniName}" + $" ID:{mEntityID} to {next.mEntityID}");
    }

    // ---- the document ----

    public virtual JsonValue ToJson()
    {
        var jd = JsonValue.NewObject();
        var p = Transform.LocalPosition;
        jd["type"] = mType.ToString();
        jd["id"] = mEntityID;
        jd["name"] = mAniName;
        jd["px"] = StoryDocument.FloatText(p.X);
        jd["py"] = StoryDocument.FloatText(p.Y);
        switch (mType)
        {
            case Type.Image: ToJsonImage(ref jd); break;
            case Type.Skeleton: ToJsonSkeleton(ref jd); break;
            case Type.Choose: ToJsonChoose(ref jd); break;
        }
        var ids = JsonValue.NewArray();
        foreach (var id in mConnectedEntitiesID) ids.Add(id);
        jd["connectedEntitiesID"] = ids;
        return jd;
    }

    /// <summary>The image kind's shared values, as one.</summary>
    internal MediaValues ImageMedia
    {
        get => new(Image_Delay, Image_Sound, Image_Play, Image_Weiyan, Image_Speed, Image_Camera, Image_Shake, Image_Flip);
        set => (Image_Delay, Image_Sound, Image_Play, Image_Weiyan, Image_Speed, Image_Camera, Image_Shake, Image_Flip) = value;
    }

    /// <summary>The skeleton kind's shared values, as one (the intro and state stay apart).</summary>
    internal MediaValues SkeletonMedia
    {
        get => new(Skeleton_Delay, Skeleton_Sound, Skeleton_Play, Skeleton_Weiyan, Skeleton_Speed, Skeleton_Camera, Skeleton_Shake, Skeleton_Flip);
        set => (Skeleton_Delay, Skeleton_Sound, Skeleton_Play, Skeleton_Weiyan, Skeleton_Speed, Skeleton_Camera, Skeleton_Shake, Skeleton_Flip) = value;
    }

    void ToJsonImage(ref JsonValue jd) => AddMedia(jd, ImageMedia);

    void ToJsonSkeleton(ref JsonValue jd)
    {
        AddMedia(jd, SkeletonMedia);
        jd["intro"] = Skeleton_Intro;
        jd["state"] = Skeleton_State;
    }

    void ToJsonChoose(ref JsonValue jd) => jd["icon"] = Choose_Icon;

    static void AddMedia(JsonValue jd, MediaValues m)
    {
        jd["delay"] = StoryDocument.FloatText(m.Delay);
        jd["sound"] = m.Sound;
        jd["play"] = StoryDocument.FloatText(m.Play);
        jd["weiyan"] = StoryDocument.FloatText(m.Weiyan);
        jd["speed"] = StoryDocument.FloatText(m.Speed);
        jd["camera"] = StoryDocument.FloatText(m.Camera);
        jd["shake"] = m.Shake.ToString(CultureInfo.InvariantCulture);
        jd["flip"] = m.Flip.ToString(CultureInfo.InvariantCulture);
    }

    static MediaValues ReadMedia(StoryDocument.EntityReader r) =>
        new(r.Float("delay"), r.Text("sound"), r.Float("play"), r.Float("weiyan"), r.Float("speed"), r.Float("camera"), r.Int("shake"), r.Int("flip"));

    /// <summary>
    /// Fills this entity from one entity object of a document. The editor checks a whole document
    /// before it reads one (<see cref="StoryDocument.Check"/>); a defect found here still throws a
    /// <see cref="StoryDocumentException"/> rather than leaving a guessed value.
    /// </summary>
    public void Serialize(JsonValue jd)
    {
        var r = new StoryDocument.EntityReader(jd, -1);
        mEntityID = r.Text("id");
        mType = r.Kind();
        SetAniName(r.Text("name"));
        Transform.LocalPosition = new Vector3(r.Float("px"), r.Float("py"), 0f);
        foreach (var id in r.Ids()) mConnectedEntitiesID.Add(id);
        EntityIds.Of(World).Saw(mEntityID);
        switch (mType)
        {
            case Type.Image: SerializeImage(r); break;
            case Type.Skeleton: SerializeSkeleton(r); break;
            case Type.Choose: SerializeChoose(r); break;
        }
    }

    void SerializeImage(StoryDocument.EntityReader r) => ImageMedia = ReadMedia(r);

    void SerializeSkeleton(StoryDocument.EntityReader r)
    {
        SkeletonMedia = ReadMedia(r);
        Skeleton_Intro = r.Text("intro");
        Skeleton_State = r.Text("state");
    }

    void SerializeChoose(StoryDocument.EntityReader r) => Choose_Icon = r.Text("icon");
}
