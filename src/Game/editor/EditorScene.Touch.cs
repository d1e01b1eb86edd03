using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.UI;
using Game.Util;

namespace Game.Editor;

// Gestures on the board (press, drag, release), panels, the keyboard and the wheel.
public sealed partial class EditorScene
{
    // Far out enough that framing a large graph shows all of it.
    public const float MinZoom = 2f, MaxZoom = 40f;

    /// <summary>The point under a screen pixel on the world plane z = 0.</summary>
    public Vector3 Screen2World(Vector2 screen)
    {
        var cam = ccMainCamera_Camera!;
        // The third component is the depth from the camera to the plane z = 0: a camera at z = -10
        // gives 10.
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f - cam.Transform.Position.Z));
    }

    Vector2 ToLocal(Vector2 screen, Node space)
    {
        var p = space.Transform.InverseTransformPoint(Screen2World(screen));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The entity under a screen pixel. A hit on a child of an entity (part of an item copy) counts
    /// as its entity; a hit on anything that belongs to no entity on the board counts as no hit.
    /// </summary>
    public Node? EntityAt(Vector2 screen)
    {
        var ray = ccMainCamera_Camera!.ScreenPointToRay(screen);
        if (!PhysicsWorld.Of(World).Raycast(ray.Origin, ray.Direction, out var hit)) return null;
        for (var n = hit.Node; n != null; n = n.Parent)
            if (n.GetComponent<ActionEntity>() != null && mEditorEntities.Contains(n)) return n;
        return null;
    }

    public void OnTouchPlatformBegin(PointerEventData ped)
    {
        mIsClickedOneItem = false;
        mMovedSelected = false;
        mBanding = false;
        mShiftOnPress = ShiftHeld;
        var hit = EntityAt(ped.Position);
        if (hit != null)
        {
            mSelectedEditItem = hit;
            if (ped.Button == 0)
            {
                mIsClickedOneItem = true;
                mPrePos = ToLocal(ped.Position, hit.Parent!);
                // Shift adds or takes away; a plain press on one not selected selects it alone,
                // on one selected keeps the others, so the drag moves them together.
                if (mShiftOnPress) ToggleSelected(hit);
                else if (!IsSelected(hit)) SelectOnly(hit);
            }
            else if (ped.Button == 1)
            {
                AddLineToEditorRoot();
                RefreshCurrentLine(ped.Position);
            }
            return;
        }
        if (ped.Button == 0 && mShiftOnPress)
        {
            BeginBand(ped.Position);
            return;
        }
        mIsDragPlatformBegin = true;
        mIsDragPlatformDrag = false;
        mPanFree = World.Input.IsKeyHeld(Key.Space);
        mPrePos = ToLocal(ped.Position, ccArt3D!);
    }

    public void OnTouchPlatformDrag(PointerEventData ped)
    {
        mIsClickedOneItem = false;
        if (mBanding)
        {
            UpdateBand(ped.Position);
        }
        else if (mIsDragPlatformBegin)
        {
            mIsDragPlatformDrag = true;
            var p = ToLocal(ped.Position, ccArt3D!);
            var d = p - mPrePos;
            mPrePos = p;
            // Sideways only, unless Space is held: then any way.
            PanBy(new Vector3(d.X, mPanFree ? d.Y : 0f, 0f));
        }
        else if (ped.Button == 0 && mSelectedEditItem != null)
        {
            RefreshSelectedEditItemPosition(ped.Position);
        }
        else if (ped.Button == 1 && mSelectedEditItem != null && mCurrentItemLine != null)
        {
            RefreshCurrentLine(ped.Position);
        }
    }

    public void OnTouchPlatformEnd(PointerEventData ped)
    {
        if (mBanding)
        {
            EndBand();
        }
        else if (mIsDragPlatformBegin)
        {
            if (!mIsDragPlatformDrag)
            {
                Log.Info("Click Blank Platform ...");
                // A click on nothing lets go of the entity: Delete then has nothing to remove.
                if (CloseParamsLayerBase())
                {
                    mFocusedEntity = null;
                    ClearSelection();
                }
            }
        }
        else
        {
            if (ped.Button == 0 && mIsClickedOneItem && mSelectedEditItem != null)
            {
                // A shift-click only changes the selection.
                if (!mShiftOnPress) OnClickedOneEntity(mSelectedEditItem);
            }
            else if (ped.Button == 1 && mCurrentItemLine != null && mSelectedEditItem != null)
            {
                var hit = EntityAt(ped.Position);
                if (hit != null && hit != mSelectedEditItem)
                {
                    ConnectCurrentLine(hit);
                    Commit();
                }
                else
                {
                    World.Destroy(mCurrentItemLine);
                    mCurrentItemLine = null;
                }
            }
            else if (ped.Button == 0 && mMovedSelected)
            {
                Commit();
            }

            mSelectedEditItem = null;
        }
        mIsDragPlatformBegin = false;
        mIsDragPlatformDrag = false;
        mBanding = false;
    }

    /// <summary>Moves the pressed entity by the pointer's step, and with it the rest of the selection when it is part of it.</summary>
    public void RefreshSelectedEditItemPosition(Vector2 pedPosition)
    {
        var sel = mSelectedEditItem!;
        var p = ToLocal(pedPosition, sel.Parent!);
        var d = p - mPrePos;
        mPrePos = p;
        var step = new Vector3(d.X, d.Y, 0f);
        if (IsSelected(sel))
        {
            foreach (var n in mSelection) n.Transform.LocalPosition += step;
        }
        else
        {
            sel.Transform.LocalPosition += step;
        }
        mMovedSelected = true;
    }

    public void AddLineToEditorRoot()
    {
        mCurrentItemLine = KoUtils.Instantiate(World, LineEntityPath, ccEditorRoot!);
        mCurrentItemLine.Transform.LocalPosition = Vector3.Zero;
    }

    public void RefreshCurrentLine(Vector2 pedPosition)
    {
        var line = mCurrentItemLine!;
        var p = ToLocal(pedPosition, line.Parent!);
        // The pointer is converted to the space of the line's parent, while this end is the
        // entity's own LocalPosition. The two agree only while line and entity share a parent
        // space.
        var s = mSelectedEditItem!.Transform.LocalPosition;
        UpdateLinePositionAndRotation(line, new Vector2(s.X, s.Y), p);
    }

    public void ConnectCurrentLine(Node connectedItem)
    {
        var line = mCurrentItemLine!;
        var s = mSelectedEditItem!.Transform.LocalPosition;
        var c = connectedItem.Transform.LocalPosition;
        UpdateLinePositionAndRotation(line, new Vector2(s.X, s.Y), new Vector2(c.X, c.Y));
        line.GetComponent<LineEntity>()!.SetTwoItems(mSelectedEditItem, connectedItem);
        RoutesChanged();
        mSelectedEditItem.GetComponent<ActionEntity>()!.SetNextItem(connectedItem);
    }

    public static void UpdateLinePositionAndRotation(Node rt, Vector2 beginPos, Vector2 endPos) => LineEntity.Lay(rt, beginPos, endPos);

    public void OnClickedOneEntity(Node clickedItem)
    {
        if (!CloseParamsLayerBase()) return;
        mFocusedEntity = clickedItem;
        SelectOnly(clickedItem);
        var ae = clickedItem.GetComponent<ActionEntity>()!;
        var parent = ccParamsLayer!;
        ParamsLayerBase? panel = ae.mType switch
        {
            ActionEntity.Type.Image => ImageParamsLayer.Create(parent, ae),
            ActionEntity.Type.Skeleton => SkeletonParamsLayer.Create(parent, ae, ae.ItemAnimator()),
            ActionEntity.Type.Choose => ChooseParamsLayer.Create(parent, ae),
            _ => null,
        };
        if (panel == null) return;
        panel.onDeleteClicked += OnPanelDeleteClicked;
        panel.onDiscardClicked += OnPanelDiscardClicked;
        mParamsLayerBase = panel;
    }

    void OnPanelDeleteClicked(ParamsLayerBase panel)
    {
        // Read the entity before closing, since closing destroys the panel. Closing without
        // storing also means a bad number cannot block the deletion.
        var entity = panel.EditedEntity?.Node;
        CloseParamsLayerBase(store: false);
        if (entity != null && !entity.IsDestroyed)
        {
            DeleteEntity(entity);
            Commit();
        }
    }

    void OnPanelDiscardClicked(ParamsLayerBase panel) => CloseParamsLayerBase(store: false);

    /// <summary>
    /// Stores the open panel's inputs into its entity and closes it. A panel whose input does not
    /// parse stores nothing and stays open with the field marked (false); its Discard button, or a
    /// close with <paramref name="store"/> false, closes it without storing.
    /// </summary>
    public bool CloseParamsLayerBase(bool store = true)
    {
        var panel = mParamsLayerBase;
        if (panel == null) return true;
        if (store)
        {
            string before = ToJson();
            panel.SaveParams();
            if (!panel.LastSaveStored)
            {
                ShowStatus(EditorText.Tr(World, EditorText.NotStored, panel.LastSaveProblem));
                mStatusIsPanelProblem = true;
                return false;
            }
            if (ToJson() != before) Commit();
        }
        // The complaint is about this panel: once it is closed it no longer holds.
        if (mStatusIsPanelProblem) ShowStatus(EditorText.Tr(World, store ? EditorText.Stored : EditorText.Discarded));
        World.Destroy(panel.Node);
        mParamsLayerBase = null;
        return true;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // While a story plays over the board, the keys and the wheel are the story's.
        if (mStoryPlayer != null) return;
        UpdateDesignerView();
        var input = World.Input;
        // A question waits for its answer: Esc is Cancel, nothing else reaches the board.
        if (ConfirmOpen)
        {
            if (input.WasKeyPressed(Key.Escape)) AnswerConfirm(ConfirmAnswer.Cancel);
            return;
        }
        if (input.ScrollDelta != 0f)
        {
            // The wheel scrolls the load list while it is open (away from the user: up the list).
            if (ccLoadLayer!.ActiveSelf) ScrollLoadList(input.ScrollDelta > 0f ? -1 : 1);
            else Zoom(input.ScrollDelta);
        }
        // Keys belong to a text field while one is being typed in; Esc leaves it.
        var events = World.Service<UIEventSystem>();
        if (events.Selected != null)
        {
            if (input.WasKeyPressed(Key.Escape)) events.SetSelected(null);
            return;
        }
        bool ctrl = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        bool shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        if (ctrl && input.WasKeyPressed(Key.Z))
        {
            if (shift) Redo();
            else Undo();
        }
        else if (ctrl && input.WasKeyPressed(Key.Y))
        {
            Redo();
        }
        else if (input.WasKeyPressed(Key.Delete))
        {
            DeleteSelection();
        }
        else
        {
            HandleDesignerKeys(input, ctrl);
        }
    }

    /// <summary>Turns of the wheel away from the user zoom in; each notch is a tenth.</summary>
    public void Zoom(float notches)
    {
        var cam = ccMainCamera_Camera!;
        // A smaller orthographic size shows less of the board, which is zooming in. From 10, one
        // notch gives 9 and minus one about 11.1; from 14, minus one gives about 15.6, clamped to
        // 15.
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize * MathF.Pow(0.9f, notches), MinZoom, MaxZoom);
    }
}
