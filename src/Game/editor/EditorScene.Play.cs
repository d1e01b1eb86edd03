using Engine.Core;

namespace Game.Editor;

// Playing the board's story in the same window, over the board; Back (or Esc) returns to editing.
public sealed partial class EditorScene
{
    StoryPlayer? mStoryPlayer;
    Action<StoryPlayer>? mStoryClosed;

    /// <summary>The story playing over the board, or null while editing.</summary>
    public StoryPlayer? StoryPlayer => mStoryPlayer;

    /// <summary>The entity Play starts from instead of the Begin: the one selected, when only one is.</summary>
    public Node? PlayStartEntity => mSelection.Count == 1 && mSelection[0] is { IsDestroyed: false } e && mEditorEntities.Contains(e) ? e : null;

    /// <summary>Plays the board as it stands, from the selected entity or else from its Begin.</summary>
    public void OnPlayBtnClicked()
    {
        if (mStoryPlayer != null) return;
        // What an open panel holds is part of the story played; one that cannot be stored says why and stays.
        if (!CloseParamsLayerBase()) return;
        var start = PlayStartEntity?.GetComponent<ActionEntity>();
        mStoryClosed ??= OnStoryClosed;
        Log.Info(start == null ? "Story editor: playing from the Begin" : $"Story editor: playing from {start.mAniName} (id {start.mEntityID})");
        mStoryPlayer = StoryPlayer.Play(Node, ToJson(), StoryPlayerMode.Editor, start?.mEntityID);
        mStoryPlayer.Closed += mStoryClosed;
    }

    void OnStoryClosed(StoryPlayer player)
    {
        if (mStoryPlayer != player) return;
        mStoryPlayer = null;
        Log.Info($"Story editor: back to editing ({player.Outcome})");
        ShowStatus(player.Outcome switch
        {
            StoryOutcome.Finished => "Played to the end.",
            StoryOutcome.Stopped => $"Play stopped: {player.Problem}.",
            _ => "Back to editing.",
        });
    }
}
