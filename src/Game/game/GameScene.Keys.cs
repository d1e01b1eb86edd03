using System.Numerics;
using Engine.Input;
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
        var input = World.Input;
        if (input.WasKeyPressed(Key.M)) SoundKeys.Of(World).IsSoundEffectMute = !SoundKeys.Of(World).IsSoundEffectMute;
        // Esc closes an engagement panel before it would pause.
        var popups = PopupQueue.Of(World);
        if (input.WasKeyPressed(Key.Escape) && popups?.CloseTop() != true) TogglePause();
        // The menu, or a panel, has the keys while it is open.
        if (PauseMenu.IsOpenIn(World) || popups?.Open != null) return;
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
            if (mKeyDrag) player.CommandRotate(new Vector2(MoveAxisX, MoveAxisY));
            player.CommandJump(FlickRatio(TouchMaxDistance));
            if (mKeyDrag) EndKeyDrag();
        }
    }

    /// <summary>Esc: opens the pause menu over everything, or resumes from it.</summary>
    public void TogglePause()
    {
        if (PauseMenu.IsOpenIn(World)) World.Single<PauseMenu>()!.Resume();
        else if (ccPopLayer1 is { } layer) PauseMenu.Open(layer);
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
