using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.Game;
using Game.Scenes;
using Game.UI;
using Game.Util;

namespace Game.Editor;

/// <summary>
/// The story editor: a board on which the author places entity nodes from the stage's item list
/// and the kind buttons, drags them about, connects them with the right button, pans the board,
/// and edits an entity's parameters in a panel. Documents are saved to and loaded from the data
/// folder; every change can be undone.
/// </summary>
[Binding(ScenePath)]
public sealed partial class EditorScene : SceneBase
{
    public const string SceneName = "EditorScene";
    public const string ScenePath = "Scenes/EditorScene";
    public const string StagePath = "UI/Prefabs/Story01/Stage1001";
    public const string ControllerItemPath = "UI/Prefabs/EditorScene/ControllerItem";
    public const string ActionEntityPath = "UI/Prefabs/EditorScene/ActionEntity";
    public const string KindEntityFormat = "UI/Prefabs/EditorScene/{0}";
    public const string LineEntityPath = "UI/Prefabs/EditorScene/LineEntity";
    public const string LoadRowPath = "UI/Prefabs/EditorScene/LoadRow";
    /// <summary>Distance between two items of the list, canvas units.</summary>
    public const float ItemSpacing = 200f;

    // The name a new document is saved under: per run (the game's, each test's): the editor opens again with the name last saved.
    sealed class Names : IRunPart<Names>
    {
        public string LastLevel = "New Level";

        public static Names Create(RunContext run) => new();
    }

    Names RunNames => World.Run.Part<Names>();

    Node? mStagePrefabs;
    int mControllerItemCount;
    Vector2 mPrePos;
    Node? mSelectedEditItem;
    bool mIsClickedOneItem;
    Node? mCurrentItemLine;
    readonly List<Node> mEditorEntities = new();
    bool mIsDragPlatformBegin;
    bool mIsDragPlatformDrag;
    ParamsLayerBase? mParamsLayerBase;
    /// <summary>The entity of the open panel or, failing that, the last one clicked: what Delete removes.</summary>
    Node? mFocusedEntity;
    /// <summary>Whether the current left press on an entity moved it (one undo step per move).</summary>
    bool mMovedSelected;

    // Bound once, so the handlers can be removed with the same delegates.
    Action<PointerEventData>? mTouchBegin, mTouchDrag, mTouchEnd, mScrollDrag;
    Action<PointerEventData, UGUIEvent>? mScrollBegin, mScrollEnd;

    public Node? StagePrefabs => mStagePrefabs;
    public int ControllerItemCount => mControllerItemCount;
    public IReadOnlyList<Node> EditorEntities => mEditorEntities;
    public Node? SelectedEditItem => mSelectedEditItem;
    public Node? CurrentItemLine => mCurrentItemLine;
    public ParamsLayerBase? ParamsLayer => mParamsLayerBase;
    public Node? FocusedEntity => mFocusedEntity;

    // The scene's nodes must be active to be found and localised: the work waits for the start.
    protected override void OnStart()
    {
        base.OnStart();
        LabelLocalizer.Localize(Node);
        mTouchBegin ??= OnTouchPlatformBegin;
        mTouchDrag ??= OnTouchPlatformDrag;
        mTouchEnd ??= OnTouchPlatformEnd;
        var touch = ccTouchLayer_UGUIEvent!;
        touch.onPointerDown += mTouchBegin;
        touch.onDrag += mTouchDrag;
        touch.onPointerUp += mTouchEnd;
        ccBeginBtn_CustomButton!.onClick += OnBeginBtnClicked;
        ccEndBtn_CustomButton!.onClick += OnEndBtnClicked;
        ccChooseBtn_CustomButton!.onClick += OnChooseBtnClicked;
        ccTrueBtn_CustomButton!.onClick += OnTrueBtnClicked;
        ccFalseBtn_CustomButton!.onClick += OnFalseBtnClicked;
        ccSaveBtn_CustomButton!.onClick += OnSaveBtnClicked;
        ccLoadBtn_CustomButton!.onClick += OnLoadBtnClicked;
        ccLoadCloseBtn_CustomButton!.onClick += CloseLoadList;
        ccLevelNameInputField_InputField!.Text = RunNames.LastLevel;
        ReloadPrefabs();
        ResetHistory();
        StartDesignerTools();
        Log.Info($"Story editor ready: {mControllerItemCount} stage items");
    }

    public void ReloadPrefabs()
    {
        mStagePrefabs = KoUtils.Instantiate(World, StagePath, ccMapRoot!);
        CheckControllerItems(mStagePrefabs);
    }

    /// <summary>Every marked item below <paramref name="obj"/>, depth first in child order (pre-order).</summary>
    public void CheckControllerItems(Node obj)
    {
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (child.GetComponent<ItemsController>() != null) AddControllerItemToScroll(child);
            CheckControllerItems(child);
        }
    }

    public void AddControllerItemToScroll(Node item)
    {
        var layer = ccItemsLayer_RectTransform!;
        var r = layer.Rect;
        var listItem = KoUtils.Instantiate(World, ControllerItemPath, ccItemsLayer!);
        listItem.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(r.X + mControllerItemCount * ItemSpacing, 0f);
        mControllerItemCount++;
        listItem.Name = item.Name;

        var copy = CopyItem(item, listItem);
        if (copy != null)
        {
            copy.Transform.LocalScale = new Vector3(10f);
            copy.Transform.LocalPosition = Vector3.Zero;
            // The whole copy goes on the interface layer, so the camera that draws the list draws all of it.
            SetLayer(copy, Layers.UI);
            var marker = copy.GetComponent<ItemsController>();
            if (marker != null) marker.mIsActive = true;
            copy.Name = item.Name;
        }
        var label = KoUtils.FindComponent<Text>(listItem, ActionEntity.NameLabelNode);
        if (label != null) label.Value = EditorText.DisplayName(World, item.Name, copy?.GetComponent<StageItemSource>());
        RegisterScrollItemEvent(listItem);
    }

    public void RegisterScrollItemEvent(Node itemNode)
    {
        var ue = itemNode.GetComponent<UGUIEvent>()!;
        mScrollBegin ??= OnTouchScrollItemBegin;
        mScrollDrag ??= OnTouchScrollItemDrag;
        mScrollEnd ??= OnTouchScrollItemEnd;
        ue.onPointerDownWithSender += mScrollBegin;
        ue.onDrag += mScrollDrag;
        ue.onPointerUpWithSender += mScrollEnd;
    }

    void OnTouchScrollItemBegin(PointerEventData ped, UGUIEvent ue) => Log.Info("1");

    void OnTouchScrollItemDrag(PointerEventData ped) => Log.Info("2");

    void OnTouchScrollItemEnd(PointerEventData ped, UGUIEvent ue)
    {
        var node = ue.Node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child.GetComponent<ItemsController>() == null) continue;
            PlaceNewEntity(AddEntitiesToEditorRoot(child));
            Commit();
            return;
        }
    }

    void AddKind(string kind)
    {
        PlaceNewEntity(AddEntitiesToEditorRoot(kind));
        Commit();
    }

    public void OnBeginBtnClicked() => AddKind("Begin");
    public void OnEndBtnClicked() => AddKind("End");
    public void OnChooseBtnClicked() => AddKind("Choose");
    public void OnTrueBtnClicked() => AddKind("True");
    public void OnFalseBtnClicked() => AddKind("False");

    /// <summary>A copy of a stage item under <paramref name="parent"/>, made again from the item's own template.</summary>
    static Node? CopyItem(Node item, Node parent)
    {
        var source = item.GetComponent<StageItemSource>();
        if (source == null || source.Template.Length == 0)
        {
            Log.Error($"Stage item '{item.Path}' names no template to copy it from.");
            return null;
        }
        return KoUtils.Instantiate(parent.World, source.Template, parent);
    }

    static void SetLayer(Node node, int layer)
    {
        node.Layer = layer;
        for (int i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i), layer);
    }

    /// <summary>Whether the status line shows why the open panel could not be stored.</summary>
    bool mStatusIsPanelProblem;

    void ShowStatus(string text)
    {
        ccStatusText_Text!.Value = text;
        mStatusIsPanelProblem = false;
    }

    public string StatusText => ccStatusText_Text!.Value;
}
