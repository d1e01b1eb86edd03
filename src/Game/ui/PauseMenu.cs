using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Timing;
using Engine.UI;
using Game.Audio;
using Game.Config;
using Game.Engagement;
using Game.Util;

namespace Game.UI;

/// <summary>
/// The desktop pause menu (Esc): the game stops (time scale 0, sounds paused) behind a panel of
/// rows — resume, music, sound effects, language, full screen, quit. Each row is a button with a
/// label and a value; the mouse clicks a row, the keys move between rows (Up/Down), change a
/// row's value (Left/Right, Enter or Space) and Esc resumes. A further row is one
/// <see cref="AddRow"/> call. The switches are the saved ones the M key and the sound layer use.
/// </summary>
[Binding(TemplatePath)]
public sealed partial class PauseMenu : PopupPanel, IOnePerWorld
{
    public const string TemplatePath = "UI/Prefabs/GameScene/PauseLayer";
    public const string RowTemplate = "UI/Prefabs/GameScene/PauseRow";
    /// <summary>Distance between rows, canvas units.</summary>
    public const float RowSpacing = 108f;
    // Panel height above and below the rows (title, badge, margins), canvas units.
    const float PanelHeightBesideRows = 250f;
    /// <summary>The tallest the panel grows, so it and its badge stay on a portrait screen.</summary>
    public const float MaxPanelHeight = 1200f;
    const float SelectedAlpha = 1f, OtherAlpha = 0.72f;

    public const string ResumeKey = "@2102", MusicKey = "@2103", EffectsKey = "@2104",
        LanguageKey = "@2105", FullScreenKey = "@2106", QuitKey = "@2107", OnKey = "@2108", OffKey = "@2109",
        QualityKey = "@2114", RestartKey = "@2140", PromptsKey = "@7514";
    public const string ReducedMotionKey = "@2403";

    // The names of the drawing presets, in the order the row steps through them.
    static readonly (Engine.Rendering.GraphicsQuality Quality, string Key)[] sQualities =
    [
        (Engine.Rendering.GraphicsQuality.Auto, "@2115"),
        (Engine.Rendering.GraphicsQuality.High, "@2116"),
        (Engine.Rendering.GraphicsQuality.Medium, "@2117"),
        (Engine.Rendering.GraphicsQuality.Low, "@2118"),
    ];

    /// <summary>One row: its label key, the text of its value (null: none) and what a press or an arrow does (+1 or −1).</summary>
    public sealed class Row
    {
        internal Row(string labelKey, Func<string>? value, Action<int> change, Node node)
        {
            LabelKey = labelKey;
            Value = value;
            Change = change;
            Node = node;
        }

        public string LabelKey { get; }
        public Func<string>? Value { get; }
        public Action<int> Change { get; }
        public Node Node { get; }
        internal Text? LabelText, ValueText;
        internal Image? Background;
    }

    readonly List<Row> mRowList = new();
    int mSelected;
    float mTimeScaleBefore = 1f;
    bool mClosing;

    /// <summary>The game of <paramref name="world"/> is paused by its menu (a menu fading out no longer counts).</summary>
    public static bool IsOpenIn(World world) => world.Single<PauseMenu>() is { mClosing: false };

    public IReadOnlyList<Row> Rows => mRowList;
    public int Selected => mSelected;

    /// <summary>
    /// Pauses the game and shows the menu under <paramref name="parent"/>; the open one when there
    /// is one. With <paramref name="restart"/> a Restart row under Resume closes the menu and runs it.
    /// </summary>
    public static PauseMenu Open(Node parent, Action? restart = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var world = parent.World;
        if (world.Single<PauseMenu>() is { mClosing: false } open) return open;
        var node = KoUtils.Instantiate(world, TemplatePath, parent);
        var menu = node.AddComponent<PauseMenu>();
        if (restart != null)
        {
            menu.InsertRow(1, RestartKey, null, _ =>
            {
                menu.Resume();
                restart();
            });
        }

        menu.Select(menu.mSelected);
        menu.mTimeScaleBefore = world.Time.TimeScale;
        world.Time.TimeScale = 0f;
        AudioSystem.Of(menu.World).Paused = true;
        menu.doPanelClickedAction(true);
        Log.Debug("Pause menu opened");
        return menu;
    }

    protected override void OnCreate()
    {
        LabelLocalizer.Localize(Node);
        AddRow(ResumeKey, null, _ => Resume());
        var sounds = SoundKeys.Of(World);
        AddRow(MusicKey, () => OnOff(!sounds.IsBackgroundMute), _ => sounds.IsBackgroundMute = !sounds.IsBackgroundMute);
        AddRow(EffectsKey, () => OnOff(!sounds.IsSoundEffectMute), _ => sounds.IsSoundEffectMute = !sounds.IsSoundEffectMute);
        AddRow(LanguageKey, CurrentLanguageName, NextLanguage);
        AddRow(FullScreenKey, () => OnOff(AppInfo.For(World).FullScreen), _ => AppInfo.For(World).FullScreen = !AppInfo.For(World).FullScreen);
        AddRow(QualityKey, CurrentQualityName, NextQuality);
        AddRow(ReducedMotionKey, () => OnOff(MotionPreference.IsReduced(World)), _ => MotionPreference.SetReduced(World, !MotionPreference.IsReduced(World)));
        AddRow(PromptsKey, () => OnOff(!PromptHelper.GetPromptsOff(World)), _ => PromptHelper.SetPromptsOff(World, !PromptHelper.GetPromptsOff(World)));
        AddRow(QuitKey, null, _ => Quit());
        Select(0);
    }

    protected override void OnDestroy()
    {
        // Gone with its scene while open: the game must not stay frozen and silent.
        if (!mClosing)
        {
            World.Time.TimeScale = mTimeScaleBefore;
            AudioSystem.Of(World).Paused = false;
        }
    }

    static int QualityIndex(Engine.Rendering.GraphicsQuality q) => Math.Max(0, Array.FindIndex(sQualities, e => e.Quality == q));

    string CurrentQualityName()
    {
        return Str(sQualities[QualityIndex(Engine.Rendering.QualityGovernor.Of(World).Mode)].Key);
    }

    // Steps through Auto, High, Medium and Low (either way), kept at once.
    void NextQuality(int step)
    {
        int i = QualityIndex(Engine.Rendering.QualityGovernor.Of(World).Mode);
        i = ((i + step) % sQualities.Length + sQualities.Length) % sQualities.Length;
        GraphicsOptions.Choose(World, sQualities[i].Quality);
    }

    /// <summary>Adds a row below the others and makes the panel taller to hold it.</summary>
    public Row AddRow(string labelKey, Func<string>? value, Action<int> change) => InsertRow(mRowList.Count, labelKey, value, change);

    /// <summary>Adds a row at <paramref name="at"/> (0 the top); the rows below move down one.</summary>
    public Row InsertRow(int at, string labelKey, Func<string>? value, Action<int> change)
    {
        var rows = ccRows!;
        var node = KoUtils.Instantiate(World, RowTemplate, rows);
        var row = new Row(labelKey, value, change, node)
        {
            LabelText = KoUtils.FindGameObjectByName(node, "Label")?.GetComponent<Text>(),
            ValueText = KoUtils.FindGameObjectByName(node, "Value")?.GetComponent<Text>(),
            Background = node.GetComponent<Image>(),
        };
        mRowList.Insert(Math.Clamp(at, 0, mRowList.Count), row);
        // Rows close up a little when there are many (in play: Restart too), so the panel and its
        // badge stay on a portrait screen.
        float spacing = Math.Min(RowSpacing, (MaxPanelHeight - PanelHeightBesideRows) / mRowList.Count);
        for (int i = 0; i < mRowList.Count; i++)
            mRowList[i].Node.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -spacing * i - spacing / 2f);
        var button = node.GetComponent<CustomButton>()!;
        button.onClick += () =>
        {
            Select(mRowList.IndexOf(row));
            Activate(+1);
        };
        var panel = ccPanel!.GetComponent<RectTransform>()!;
        panel.SizeDelta = new Vector2(panel.SizeDelta.X, PanelHeightBesideRows + spacing * mRowList.Count);
        RefreshRow(row);
        return row;
    }

    // Unscaled: the menu works while the game stands still.
    protected override void OnUpdate()
    {
        if (mClosing || mRowList.Count == 0) return;
        var input = World.Input;
        if (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.S) || input.WasKeyPressed(Key.Tab)) Select((mSelected + 1) % mRowList.Count);
        if (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.W)) Select((mSelected + mRowList.Count - 1) % mRowList.Count);
        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Right) || input.WasKeyPressed(Key.D)) Activate(+1);
        else if (input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.A)) Activate(-1);
    }

    /// <summary>Moves the keyboard's selection to a row.</summary>
    public void Select(int index)
    {
        mSelected = Math.Clamp(index, 0, mRowList.Count - 1);
        for (int i = 0; i < mRowList.Count; i++)
        {
            var bg = mRowList[i].Background;
            if (bg != null) bg.Color = bg.Color with { A = i == mSelected ? SelectedAlpha : OtherAlpha };
            mRowList[i].Node.Transform.LocalScale = new Vector3(i == mSelected ? 1.04f : 1f);
        }
    }

    /// <summary>Presses the selected row (+1), or steps its value back (−1).</summary>
    public void Activate(int direction)
    {
        if (mClosing || mRowList.Count == 0) return;
        mRowList[mSelected].Change(direction);
        if (!mClosing) RefreshAll();
    }

    /// <summary>Closes the menu; the game and its sounds go on.</summary>
    public void Resume()
    {
        if (mClosing) return;
        mClosing = true;
        World.Time.TimeScale = mTimeScaleBefore;
        AudioSystem.Of(World).Paused = false;
        Hide();
        Log.Debug("Pause menu closed");
    }

    void Quit()
    {
        Log.Debug("Quit from the pause menu");
        AppInfo.For(World).Quit();
    }

    void NextLanguage(int direction)
    {
        var shipped = LanguageChoice.Shipped;
        int at = Math.Max(0, LanguageChoice.IndexOf(LanguageChoice.Current(World)));
        int next = ((at + direction) % shipped.Count + shipped.Count) % shipped.Count;
        LanguageChoice.Choose(World, shipped[next].Language);
        LabelLocalizer.Localize(Node);
        LanguageEvents.Of(World).RaiseLanguageChanged();
    }

    string CurrentLanguageName()
    {
        var key = LanguageChoice.Shipped[Math.Max(0, LanguageChoice.IndexOf(LanguageChoice.Current(World)))].OwnNameKey;
        return Str(key);
    }

    string OnOff(bool on) => Str(on ? OnKey : OffKey);

    string Str(string key) => StringTemplate.Tem(World, key)?.text ?? key;

    void RefreshAll()
    {
        foreach (var row in mRowList) RefreshRow(row);
    }

    void RefreshRow(Row row)
    {
        if (row.LabelText != null)
        {
            row.LabelText.Value = Str(row.LabelKey);
            // A row without a value (resume, quit) centres its label on the whole button.
            if (row.Value == null)
            {
                row.LabelText.Alignment = TextAnchor.MiddleCenter;
                var rect = row.LabelText.Node.GetComponent<RectTransform>();
                if (rect != null)
                {
                    rect.AnchoredPosition = new Vector2(0f, rect.AnchoredPosition.Y);
                    rect.SizeDelta = new Vector2(460f, rect.SizeDelta.Y);
                }
            }
        }
        if (row.ValueText != null) row.ValueText.Value = row.Value?.Invoke() ?? "";
    }
}
