using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Navigation;
using Engine.Resources;
using Engine.Timing;
using Engine.UI;
using Game.Config;
using Game.Scenes;
using Game.UI;
using Game.Util;

namespace Game.Game;

/// <summary>
/// The controller of "GameScene", the one gameplay scene: builds the current mini-level from its
/// layout record (a <see cref="Game.Game.Level"/>: level node, house, player, guards) under the start
/// screen and hands it to the game state, turns the touch layer into a joystick and a release
/// flick, shows the level bar and the coin balance, and runs the won, died, restart and skip
/// flows. The progress it works on is <see cref="GameManager"/>'s.
/// </summary>
[Binding(ScenePath)]
public sealed partial class GameScene : SceneBase, IGameScene
{
    public const string SceneName = "GameScene";
    public const string ScenePath = "Scenes/GameScene";
    public const string LevelTemplateFormat = "Entities/Levels/{0}";
    public const string LevelDotTemplate = "UI/Prefabs/GameScene/LevelDot";
    public const string StartButtonKey = "@2002";
    /// <summary>The level title's form, "{0}" the level number ("Level {0}", "第{0}关", "레벨 {0}").</summary>
    public const string LevelLabelKey = "@2040";
    public const string LevelLabelFallback = "Level {0}";
    public const string LevelWonSound = "4003";
    public const string PlayedLevelCountKey = "PlayedLevelCount";
    /// <summary>Distance between the dots of the level bar, canvas units.</summary>
    public const float LevelDotSpacing = 61f;
    public const float FixedStep = 0.03f;
    /// <summary>Shown when the level list can play nothing at all (English: the string table may be what is damaged).</summary>
    public const string NoLevelText = "No level can be played: the game's level list is damaged.";

    // State, in the order the scene's description lists it.
    public bool IsDrag;
    Vector3 mBeginTouchPos;
    /// <summary>Joystick radius, canvas units.</summary>
    public int MovementRange = 50;
    /// <summary>Joystick deflection (knob minus base), canvas units.</summary>
    public float MoveAxisX, MoveAxisY;
    public Vector3 LastDragPosition;
    LevelInfoTemplate? mLevelTemplate;
    // The level built (with its player); null while none is.
    Level? mLevel;
    bool mIsHome;
    readonly List<Node> mMiniLevelDots = new();
    public float JumpForceRatio, JumpMinRatio, TouchMinDistance, TouchMaxDistance;

    // Bound once, so subscribing and unsubscribing use the same delegates.
    Action<PointerEventData>? mTouchBegin, mTouchDrag, mTouchEnd;
    Action? mStartClicked;
    Action? mLanguageChanged;

    public LevelInfoTemplate? LevelTemplate => mLevelTemplate;
    public PlayerEntity? Player => mLevel?.Player;
    /// <summary>The mini-level built now, or null when none could be.</summary>
    public Level? Level => mLevel;
    public bool IsHome => mIsHome;
    public IReadOnlyList<Node> MiniLevelDots => mMiniLevelDots;
    public Vector3 BeginTouchPos => mBeginTouchPos;

    protected override void OnCreate()
    {
        GameManager.Of(World).mGameScene = this;
        base.OnCreate();
    }

    // The rest of the creation step waits for the start, before the scene's first frame: the
    // scene's root is created before its children are active, and the labels to localise, the
    // map root and the level's colliders for the guards' surface must be active to be found.
    protected override void OnStart()
    {
        base.OnStart();
        var gm = GameManager.Of(World);
        LabelLocalizer.Localize(Node);

        mTouchBegin ??= OnTouchTouchLayerBegin;
        mTouchDrag ??= OnDragTouchLayer;
        mTouchEnd ??= OnTouchTouchLayerEnd;
        mStartClicked ??= OnStartBtnClicked;
        var touch = ccTouchLayer_UGUIEvent!;
        touch.onPointerDown += mTouchBegin;
        touch.onDrag += mTouchDrag;
        touch.onPointerUp += mTouchEnd;
        ccStartBtn_CustomButton!.onClick += mStartClicked;
        WireHomeButtons();
        mLanguageChanged ??= RefreshTexts;
        LanguageEvents.Of(World).LanguageChanged += mLanguageChanged;

        World.Time.TimeScale = 1f;
        World.Time.FixedDeltaTime = FixedStep;

        JumpForceRatio = GlobalValue("JumpForceRatio");
        JumpMinRatio = GlobalValue("JumpMinRatio");
        TouchMinDistance = GlobalValue("TouchMinDistance");
        TouchMaxDistance = GlobalValue("TouchMaxDistance");

        mIsHome = true;
        gm.ShowBanner();
        ccStartBtnLabel_Text!.Value = StringTemplate.Tem(World, StartButtonKey)?.text ?? ccStartBtnLabel_Text.Value;

        var timer = GameTimeManager.Of(World);
        timer.ResetLevelTime();
        gm.ResetNameList();
        ReloadGame(false);
        AddAimHelp();
        // The daily reward, offline coins and prompts, one at a time on the start screen.
        if (GetComponent<PopupQueue>() == null) AddComponent<PopupQueue>();
        if (GetComponent<RedPacketLevel>() == null) AddComponent<RedPacketLevel>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (mLanguageChanged != null) LanguageEvents.Of(World).LanguageChanged -= mLanguageChanged;
        var gm = GameManager.Of(World);
        if (gm.mGameScene == this) gm.mGameScene = null;
        if (mLevel != null) gm.ReleaseLevel(mLevel);
    }

    // The launch tuning is required data; a missing key is reported once here rather than as a
    // launch that silently never happens.
    float GlobalValue(string key)
    {
        var record = GlobalTemplate.Tem(World, key);
        if (record != null) return record.value;
        Log.Error($"The global table has no \"{key}\"; the flick uses 0 for it.");
        return 0f;
    }

    /// <summary>After a change of language: every text of the scene and its open panels again.</summary>
    public void RefreshTexts()
    {
        LabelLocalizer.Localize(Node);
        if (ccLevelLabel_Text != null) ccLevelLabel_Text.Value = LevelTitle(StringTemplate.Tem(World, LevelLabelKey)?.text, GameManager.Of(World).CurrentLevel);
        ccStartBtnLabel_Text!.Value = StringTemplate.Tem(World, StartButtonKey)?.text ?? ccStartBtnLabel_Text.Value;
        World.Single<DieLayer>()?.RefreshTexts();
        World.Single<FinishLayer>()?.RefreshTexts();
        World.Single<ShopLayer>()?.RefreshTexts();
        World.Single<ProgressLayer>()?.RefreshTexts();
        AimHint?.RefreshText();
        PopupQueue.Of(World)?.RefreshTexts();
        RedPacketLevel.Of(World)?.RefreshTexts();
    }

    /// <summary>Builds the current mini-level; starts the level clock when <paramref name="needStartTimer"/>.</summary>
    public void ReloadGame(bool needStartTimer)
    {
        var gm = GameManager.Of(World);
        if (mLevel != null)
        {
            World.Destroy(mLevel.Node);
            gm.ReleaseLevel(mLevel);
        }
        mLevel = null;
        mProps.Clear();
        var labels = ccRoleNameLayer;
        if (labels != null)
            for (int i = 0; i < labels.ChildCount; i++) World.Destroy(labels.GetChild(i));

        mLevelTemplate = gm.GetCurrentLevelTemplate();
        if (mLevelTemplate == null)
        {
            // GetCurrentLevelTemplate has logged why; the player, facing an empty island, is told too.
            Tips.Show(World, NoLevelText);
            RefreshLevelLayer();
            UpdateCoinLabel();
            return;
        }
        var path = string.Format(CultureInfo.InvariantCulture, LevelTemplateFormat, mLevelTemplate.LevelName);
        Node node;
        try
        {
            node = KoUtils.Instantiate(World, path, ccMapRoot);
        }
        catch (AssetNotFoundException e)
        {
            // The layout names a map that is not there: said with the record, and nothing is built.
            mLevelTemplate.ReportUnbuildable("LevelName", $"\"{mLevelTemplate.LevelName}\" names no level template ({e.Message})");
            mLevelTemplate = null;
            RefreshLevelLayer();
            UpdateCoinLabel();
            return;
        }
        // The guards walk on the level's own surface, baked from its static colliders.
        World.Service<NavMeshSystem>().BakeScene(World, node);

        // The guards' random numbers start afresh with each build, from the world's seed and the
        // layout: what earlier mini-levels, panels and effects drew must not change this one's play.
        var level = new Level(node) { Random = new RandomSource(Level.SeedFor(World.Random.Seed, mLevelTemplate.key)) };
        mLevel = level;
        if (level.House == null) Log.Error($"Level \"{path}\" has no node \"{Level.HouseName}\".");
        // Handed over with its house known and before the characters are made: they find the
        // house, its points and each other through the game state.
        gm.SetLevel(level);

        AddPlayer();
        AddEnemies();
        CollectProps();
        CollectHouseBox();

        var follow = ccMainCamera_FollowCamera;
        var house = level.House;
        if (follow != null && house != null) follow.HouseTransform = house.Transform;
        if (level.Player != null && house != null)
        {
            var t = level.Player.Transform;
            var to = house.Transform.Position - t.Position;
            to.Y = 0f;
            // Turned about the vertical only: the character stays upright whatever the house's height.
            if (to.LengthSquared() > 1e-8f) t.Rotation = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        }

        mStruckAt = float.NegativeInfinity;

        if (needStartTimer) GameTimeManager.Of(World).StartTimer();
        RefreshLevelLayer();
        UpdateCoinLabel();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Mini-level {0}-{1} built ({2})", gm.CurrentLevel, gm.MiniLevel, mLevelTemplate.LevelName));
    }

    /// <summary>Replaces the player with a new one at the layout's start.</summary>
    public void AddPlayer()
    {
        if (mLevel == null) return;
        var old = mLevel.Player;
        if (old != null && !old.Node.IsDestroyed) World.Destroy(old.Node);
        mLevel.Player = null;
        if (mLevelTemplate == null) return;
        // The game state reads the player from the level.
        var player = mLevel.Player = PlayerEntity.Create(mLevel.Node!, mLevelTemplate);
        SkinShop.Of(World).Dress(player.Node);
        Effects.ContactShadow.Add(player.Node);
        Effects.LandingSquash.Add(player.Node);
        var follow = ccMainCamera_FollowCamera;
        if (follow != null) follow.PlayerTransform = player.Transform;
    }

    /// <summary>Creates the layout's guards under the level node.</summary>
    public void AddEnemies()
    {
        if (mLevel == null) return;
        var guards = mLevel.Guards;
        guards.Clear();
        var lv = mLevelTemplate;
        if (lv == null) return;
        var spawns = lv.Guards;
        for (int i = 0; i < spawns.Count; i++)
        {
            var g = spawns[i];
            EnemyEntity enemy;
            try
            {
                enemy = EnemyEntity.Create(mLevel.Node!, g.BornPos, g.RotateY, g.RunSpeed, g.Type, g.WalkRange);
            }
            catch (AssetNotFoundException e)
            {
                lv.ReportUnbuildable("EnemyTypes", $"there is no guard of type {g.Type} ({e.Message}); that guard is left out");
                continue;
            }
            Effects.ContactShadow.Add(enemy.Node);
            guards.Add(enemy);
        }
    }

    /// <summary>
    /// The level title in the table's form; a missing form, or one that does not hold the number
    /// once as "{0}", gives the English one, so the number is always shown.
    /// </summary>
    public static string LevelTitle(string? form, int level)
    {
        if (form != null && form.Contains("{0}", StringComparison.Ordinal))
        {
            try
            {
                return string.Format(CultureInfo.InvariantCulture, form, level);
            }
            catch (FormatException)
            {
                // "{1}" or a lone brace: a damaged row, not a reason to lose the title.
            }
        }
        return string.Format(CultureInfo.InvariantCulture, LevelLabelFallback, level);
    }

    /// <summary>"Level N" and one dot per mini-level: done ones show "Pre", the current one "Current".</summary>
    public void RefreshLevelLayer()
    {
        var gm = GameManager.Of(World);
        ccLevelLabel_Text!.Value = LevelTitle(StringTemplate.Tem(World, LevelLabelKey)?.text, gm.CurrentLevel);

        foreach (var dot in mMiniLevelDots) World.Destroy(dot);
        mMiniLevelDots.Clear();
        int n = gm.TotalMiniLevel;
        int m = gm.MiniLevel;
        var layer = ccLevelDotLayer;
        // Centred on the layer: a running x from 61 - 30.5 (n + 1), one spacing apart.
        float x = LevelDotSpacing - LevelDotSpacing / 2f * (n + 1);
        for (int i = 0; i < n; i++)
        {
            var dot = KoUtils.Instantiate(World, LevelDotTemplate, layer);
            SetLocalPosition(dot, new Vector2(x, 0f));
            mMiniLevelDots.Add(dot);
            KoUtils.FindGameObjectByName(dot, "Current")?.SetActive(i == m - 1);
            KoUtils.FindGameObjectByName(dot, "Pre")?.SetActive(i < m - 1);
            x += LevelDotSpacing;
        }
    }

    /// <summary>Shows the saved coin count.</summary>
    public void UpdateCoinLabel() =>
        ccCoinLabel_Text!.Value = GameManager.Of(World).GetCoinCount().ToString(CultureInfo.InvariantCulture);

    /// <summary>Leaves the start screen and starts the level clock.</summary>
    public void OnStartBtnClicked()
    {
        if (mStoryPlaying) return;
        // Play is under the home panels; a key press could still get here with one open.
        CloseHomePanel();
        mBeginPlay ??= BeginPlay;
        if (PlayStoryThen(mBeginPlay))
        {
            GameManager.Of(World).HideBanner();
            ccHomeLayer?.SetActive(false);
            return;
        }
        BeginPlay();
    }

    // The start screen closes and the level clock starts: at Play, or after the story Play showed.
    void BeginPlay()
    {
        mIsHome = false;
        Log.Debug("Play: the start screen closes");
        GameManager.Of(World).HideBanner();
        ccHomeLayer?.SetActive(false);
        var timer = GameTimeManager.Of(World);
        timer.ResetLevelTime();
        timer.StartTimer();
    }

    /// <summary>
    /// Puts an interface node at a point of its parent's space. The layout places such nodes from
    /// their anchors every frame, so the anchored position is moved rather than the transform.
    /// </summary>
    internal static void SetLocalPosition(Node node, Vector2 local)
    {
        var rect = node.GetComponent<RectTransform>();
        if (rect == null)
        {
            var lp = node.Transform.LocalPosition;
            node.Transform.LocalPosition = new Vector3(local, lp.Z);
            return;
        }
        rect.Apply();
        var now = node.Transform.LocalPosition;
        rect.AnchoredPosition += local - new Vector2(now.X, now.Y);
    }
}
