using System.Numerics;
using Engine.Input;
using Engine.Tweens;
using Game.Audio;
using Game.UI;

namespace Game.Game;

// Desktop keys: arrows or WASD deflect the joystick as a drag would, Space flicks at full
// strength, Enter presses Play on the start screen, M mutes the sound effects, Esc pauses.
public sealed partial class GameScene
{
    bool mKeyDrag;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        UpdateStick();
        // A story over the scene has the keys (Esc skips it).
        if (mStoryPlaying) return;
        var input = World.Input;
        if (input.WasKeyPressed(Key.M)) SoundKeys.Of(World).IsSoundEffectMute = !SoundKeys.Of(World).IsSoundEffectMute;
        // Esc closes an engagement panel or a home panel first; only with none open does it pause.
        var popups = PopupQueue.Of(World);
        if (input.WasKeyPressed(Key.Escape) && popups?.CloseTop() != true && !CloseHomePanel()) TogglePause();
        // The menu, a home panel and an engagement panel have the keys while open.
        if (PauseMenu.IsOpenIn(World) || HomePanelOpen || popups?.Open != null) return;
        if (mIsHome)
        {
            if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space)) OnStartBtnClicked();
            return;
        }
        var axis = new Vector2(
            Held(input, Key.Right, Key.D) - Held(input, Key.Left, Key.A),
            Held(input, Key.Up, Key.W) - Held(input, Key.Down, Key.S));
        if (axis != Vector2.Zero)
        {
            if (!mKeyDrag && !IsDrag) BeginKeyDrag();
            if (mKeyDrag) DeflectKnob(Vector2.Normalize(axis) * MovementRange);
        }
        else if (mKeyDrag)
        {
            // Letting go of the keys is a short release: the player stops and the knob rests.
            EndKeyDrag();
            LivePlayer?.CommandStop();
        }
        if (input.WasKeyPressed(Key.Space) && LivePlayer is { } player && !GameManager.Of(World).IsDie)
        {
            int jumps = player.Jumps;
            if (mKeyDrag) player.CommandRotate(new Vector2(MoveAxisX, MoveAxisY));
            player.CommandJump(FlickRatio(TouchMaxDistance));
            NoteFlick(player, jumps);
            if (mKeyDrag) EndKeyDrag();
        }
    }

    /// <summary>Esc: opens the pause menu over everything, or resumes from it.</summary>
    public void TogglePause()
    {
        if (PauseMenu.IsOpenIn(World)) World.Single<PauseMenu>()!.Resume();
        else if (ccPopLayer1 is { } layer) PauseMenu.Open(layer, CanRestart ? mRestartFromPause ??= RestartFromPause : null);
    }

    Action? mRestartFromPause;

    /// <summary>The pause menu offers Restart: in play, not on the start screen nor once the house is down.</summary>
    public bool CanRestart => !mIsHome && mLevel != null && !GameManager.Of(World).IsFinish;

    /// <summary>The pause menu's Restart: the same mini-level from its start, as the die panel's retry.</summary>
    public void RestartFromPause()
    {
        if (IsDestroyed || !CanRestart) return;
        // A fall or strike just before the pause must not open its die panel over the new start.
        TweenManager.Of(World).KillId(DieLayerPopDelay);
        if (World.Single<DieLayer>() is { IsPanelShow: true } die) die.Hide();
        if (mKeyDrag) EndKeyDrag();
        RestartGame();
    }

    static int Held(InputState input, Key a, Key b) => input.IsKeyHeld(a) || input.IsKeyHeld(b) ? 1 : 0;

    void BeginKeyDrag()
    {
        mKeyDrag = true;
        StopKnobReturn();
        // The joystick stays where it rests; the knob moves from its base.
        mBeginTouchPos = ccContainer is { } c ? c.Transform.LocalPosition with { Z = 0 } : Vector3.Zero;
    }

    void EndKeyDrag()
    {
        mKeyDrag = false;
        IsDrag = false;
        ReturnKnob();
    }

    void DeflectKnob(Vector2 v)
    {
        IsDrag = true;
        MoveAxisX = v.X;
        MoveAxisY = v.Y;
        if (ccController != null) SetLocalPosition(ccController, new Vector2(mBeginTouchPos.X + v.X, mBeginTouchPos.Y + v.Y));
    }
}
