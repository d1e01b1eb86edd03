/*
 * Shows a guard's reactions and turns it into a ragdoll when it is struck. The chase code calls
 * ShowEmoji repeatedly, and mIsShowEmoji lets only the first call through until something clears
 * it. The bubble and the name label are created on first use and made again if their node was
 * destroyed. The knock-down shares mIsAttacked, HideNameLabel and Collapse with the ends of the
 * two dashes.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;
using Game.Config;
using Game.Util;

namespace Game.Game;

// The emoji bubble, the floating name label and the knock-down.
public sealed partial class EnemyEntity
{
    /// <summary>Emoji sheet rows: the reaction.</summary>
    public const int EmojiHouseDestroyed = 0, EmojiChasing = 1, EmojiPlayerDied = 2;
    public const float EmojiScale = 2.5f;
    public const float EmojiShowTime = 3f;
    public const float ExplosionSpeed = 50f;

    /// <summary>Pops the bubble up with the picture of row <paramref name="idx"/> (a random column), shrinking it 3 s later.</summary>
    public void ShowEmoji(int idx)
    {
        // The end of the animation does not clear this flag, so one chase pops one bubble;
        // CommandRun clears it when the way to the player is cut.
        if (mIsShowEmoji) return;
        mIsShowEmoji = true;
        if (mEmojiTransform == null || mEmojiTransform.Node.IsDestroyed)
        {
            if (IsDestroyed || Node.IsDestroyed) return;
            var bubble = KoUtils.Instantiate(World, EmojiTemplatePath, Node);
            mEmojiTransform = bubble.Transform;
            mEmojiMaterial = bubble.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Material;
            mEmojiTransform.LocalScale = Vector3.Zero;
        }
        var node = mEmojiTransform.Node;
        var tweens = TweenManager.Of(World);
        // A bubble still animating would have two sequences driving its scale; the new one grows
        // from the current size.
        tweens.KillTarget(node);
        tweens.Sequence()
            .Append(mEmojiTransform.TweenScale(EmojiScale, 0.3f).SetEase(Ease.OutBack))
            .AppendInterval(EmojiShowTime)
            .Append(mEmojiTransform.TweenScale(0f, 0.1f).SetEase(Ease.Linear))
            .SetUnscaled()
            .SetTarget(node);
        int k = Rng.Range(0, 8);
        // The sheet has steps of 1/8 across and 1/4 down: column 3 of row 1 gives the offset
        // (0.375, -0.25).
        if (mEmojiMaterial != null) mEmojiMaterial.TextureOffset = new Vector2(k * 0.125f, -idx * 0.25f);
    }

    public void ShowPlayerDieEmoji()
    {
        // Cleared first, or a guard that has already shown its chasing bubble would show nothing
        // here.
        mIsShowEmoji = false;
        // The upper bound is exclusive, so this picks row 2 or 3.
        ShowEmoji(Rng.Range(EmojiPlayerDied, EmojiPlayerDied + 2));
    }

    public void ShowPlayerDestoryEmoji()
    {
        mIsShowEmoji = false;
        ShowEmoji(EmojiHouseDestroyed);
        StopRun();
    }

    public void StopRun()
    {
        if (mAgent != null) mAgent.Enabled = false;
        if (mCapsule != null) mCapsule.Enabled = true;
        SetMoveState(0);
    }

    // ---- name label ----

    void AddNameLabel()
    {
        var gm = GameManager.Of(World);
        mNamePos ??= KoUtils.FindComponent<Transform>(Node, "NamePos");
        if (mNamePos == null) return;
        var label = gm.AddRoleNameLabel(mNamePos.Position);
        if (label == null) return;
        mNameLabel = label;
        mNameLableCanvasGrouup = label.GetComponent<CanvasGroup>() ?? label.AddComponent<CanvasGroup>();
        var text = label.GetComponentInChildren<Text>(includeInactive: true);
        var key = string.Format(CultureInfo.InvariantCulture, "@900{0:D2}", gm.GetNameIndex());
        if (text != null) text.Value = StringTemplate.Tem(World, key)?.text ?? key;
    }

    void RefreshNameLabel()
    {
        if (mNameLabel == null || mNameLabel.IsDestroyed) AddNameLabel();
        else if (mNamePos != null && mNameLableCanvasGrouup != null)
            GameManager.Of(World).RefreshRoleNameLabel(mNameLabel, mNameLableCanvasGrouup, mNamePos.Position);
    }

    /// <summary>
    /// Dropping the reference means that a later RefreshNameLabel call builds a new label.
    /// </summary>
    public void HideNameLabel()
    {
        if (mNameLabel == null) return;
        if (!mNameLabel.IsDestroyed) mNameLabel.World.Destroy(mNameLabel);
        mNameLabel = null;
        mNameLableCanvasGrouup = null;
    }

    // ---- knock-down ----

    /// <summary>Knocks the guard down as a ragdoll thrown along the horizontal part of <paramref name="dir"/>.</summary>
    public void DoExplosionAction(Vector3 dir)
    {
        Log.Info("XXXXXXXXXXXXXXXXXX");
        mIsAttacked = true;
        HideNameLabel();
        mIsAttacking = false;
        // Comes before the push, so that the ragdoll is active and the animator off when the
        // pelvis receives its velocity.
        Collapse();
        var pelvis = mBodyTransform?.Node.GetComponent<Rigidbody>();
        pelvis?.AddForce(ExplosionSpeed * PlayerEntity.SafeNormalize(PlayerEntity.Flat(dir)), ForceMode.VelocityChange);
    }

    /// <summary>Kept for callers; shows nothing.</summary>
    public void ShowAttackRank(Vector3 pos) { }
}
