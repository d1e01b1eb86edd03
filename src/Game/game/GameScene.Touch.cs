using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Game;

// The joystick and the flick. Every touch quantity is in canvas units on the canvas plane.
public sealed partial class GameScene
{
    /// <summary>
    /// A screen point (pixels, origin bottom-left) as a point of the "Canvas" node's space, through
    /// the canvas camera. The depth is dropped: the joystick works in the canvas plane, and the
    /// camera's distance from it must not count toward the knob's reach.
    /// </summary>
    public Vector3 GetTouchCanvasPosition(Vector2 pedPos)
    {
        var cam = ccCanvasCamera_Camera!;
        var world = cam.ScreenToWorldPoint(new Vector3(pedPos, 0f));
        var local = ccCanvasTransform.InverseTransformPoint(world);
        return new Vector3(local.X, local.Y, 0f);
    }

    /// <summary>Pointer down: the joystick's base and knob jump to the finger.</summary>
    public void OnTouchTouchLayerBegin(PointerEventData ped)
    {
        IsDrag = false;
        StopKnobReturn();
        mBeginTouchPos = GetTouchCanvasPosition(ped.Position);
        var at = new Vector2(mBeginTouchPos.X, mBeginTouchPos.Y);
        if (ccContainer != null) SetLocalPosition(ccContainer, at);
        if (ccController != null) SetLocalPosition(ccController, at);
    }

    /// <summary>Drag: the knob follows the finger within <see cref="MovementRange"/> of the base.</summary>
    public void OnDragTouchLayer(PointerEventData ped)
    {
        IsDrag = true;
        var p = GetTouchCanvasPosition(ped.Position);
        var v = new Vector3(p.X, p.Y, 0f) - mBeginTouchPos;
        float len = v.Length();
        if (len > MovementRange) v *= MovementRange / len;
        LastDragPosition = p;
        var knob = mBeginTouchPos + new Vector3(v.X, v.Y, 0f);
        var controller = ccController;
        if (controller != null)
        {
            SetLocalPosition(controller, new Vector2(knob.X, knob.Y));
            var lp = controller.Transform.LocalPosition;
            MoveAxisX = lp.X - mBeginTouchPos.X;
            MoveAxisY = lp.Y - mBeginTouchPos.Y;
        }
        else
        {
            MoveAxisX = v.X;
            MoveAxisY = v.Y;
        }
    }

    /// <summary>Pointer up: after a drag, a flick of at least <see cref="TouchMinDistance"/> launches the player; a shorter one stops it.</summary>
    public void OnTouchTouchLayerEnd(PointerEventData ped)
    {
        ReturnKnob();
        if (!IsDrag) return; // a tap without movement
        var player = LivePlayer;
        float d = Vector3.Distance(GetTouchCanvasPosition(ped.Position), LastDragPosition);
        if (player != null)
        {
            if (d < TouchMinDistance)
            {
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Release: flick {0:0.#} is short, the player stops", d));
                player.CommandStop();
            }
            else
            {
                float ratio = FlickRatio(d);
                Log.Debug(string.Format(CultureInfo.InvariantCulture, "Release: flick {0:0.#}, jump ratio {1:0.##}", d, ratio));
                int jumps = player.Jumps;
                player.CommandRotate(new Vector2(MoveAxisX, MoveAxisY));
                player.CommandJump(ratio);
                NoteFlick(player, jumps);
            }
        }
        IsDrag = false;
    }

    /// <summary>
    /// Launch ratio of a flick <paramref name="distance"/> long (at least <see cref="TouchMinDistance"/>):
    /// <see cref="JumpForceRatio"/> × <see cref="JumpMinRatio"/> at the shortest, rising linearly to
    /// <see cref="JumpForceRatio"/> at <see cref="TouchMaxDistance"/> and staying there beyond.
    /// </summary>
    public float FlickRatio(float distance)
    {
        float span = TouchMaxDistance - TouchMinDistance;
        // Equal bounds leave no range to grow over: every launching flick is a full one.
        float share = span > 0f ? (MathF.Min(distance, TouchMaxDistance) - TouchMinDistance) / span : 1f;
        return JumpForceRatio * (JumpMinRatio + (1f - JumpMinRatio) * share);
    }

    // Physics step, game time: the joystick's deflection walks and turns the player.
    protected override void OnFixedStep()
    {
        if (GameManager.Of(World).IsDie || !IsDrag) return;
        var player = LivePlayer;
        if (player == null) return;
        player.CommandMove(new Vector3(MoveAxisX, 0f, MoveAxisY));
        player.CommandRotate(new Vector2(MoveAxisX, MoveAxisY));
    }

    // The player between its destruction at a reload and the new one counts as none.
    PlayerEntity? LivePlayer => mLevel?.Player is { IsDestroyed: false } player ? player : null;
}
