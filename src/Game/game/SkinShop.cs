using System.Globalization;
using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Game.Config;

namespace Game.Game;

/// <summary>What a purchase came to.</summary>
public enum PurchaseResult { Bought, AlreadyOwned, NotEnoughCoins, UnknownSkin }

/// <summary>
/// The bomber skins a player owns and wears, kept in the preference store and nowhere else: one
/// key per owned skin ("SkinOwned_Skin01" = 1) and the worn one ("SkinWorn"), so a damaged value
/// costs that skin or that choice and nothing else. A purchase writes the skin before it takes
/// the coins and saves the store at once: a fault between the two writes (whose crash report
/// saves the store) leaves the skin kept and the coins untaken, never the coins gone without the
/// skin. "Skin00", the bomber as built, is everyone's and is what a damaged choice falls back to.
/// </summary>
public sealed class SkinShop : IWorldService<SkinShop>
{
    public const string DefaultSkin = "Skin00";
    public const string OwnedKeyPrefix = "SkinOwned_";
    public const string WornKey = "SkinWorn";
    public const string BuySound = "4007";

    readonly World mWorld;
    // Damaged values already reported, so a value read every frame is logged once.
    readonly HashSet<string> mReported = new(StringComparer.Ordinal);

    SkinShop(World world) => mWorld = world;

    static SkinShop IWorldService<SkinShop>.Create(World world) => new(world);

    public static SkinShop Of(World world) => world.Service<SkinShop>();

    /// <summary>Runs between writing the owned skin and taking its coins (tests put a fault there).</summary>
    public Action? BetweenWrites { get; set; }

    PreferenceStore Prefs => PreferenceStore.For(mWorld);

    public static string OwnedKey(string skin) => OwnedKeyPrefix + skin;

    /// <summary>The shop's skins in table order.</summary>
    public List<ShopTemplate> Skins() => ShopTemplate.Lis(mWorld);

    public bool IsOwned(string skin)
    {
        if (skin == DefaultSkin) return true;
        var key = OwnedKey(skin);
        if (!Prefs.HasKey(key)) return false;
        int v = Prefs.GetInt(key, -1);
        if (v == 1) return true;
        // Only 1 is ever written: anything else is a damaged value, and that skin alone is lost.
        if (v != 0 && mReported.Add(key)) Log.Warning($"The saved \"{key}\" is not 1 or 0; the skin \"{skin}\" counts as not owned.");
        return false;
    }

    /// <summary>The skin worn: the saved choice when it is a skin of the table the player owns, else <see cref="DefaultSkin"/>.</summary>
    public string Worn
    {
        get
        {
            var worn = Prefs.GetString(WornKey, DefaultSkin);
            if (worn == DefaultSkin) return worn;
            if (ShopTemplate.Tem(mWorld, worn) != null && IsOwned(worn)) return worn;
            if (mReported.Add(WornKey + "=" + worn))
                Log.Warning($"The saved \"{WornKey}\" names \"{worn}\", which is no skin the player owns; the bomber wears \"{DefaultSkin}\".");
            return DefaultSkin;
        }
    }

    /// <summary>Buys <paramref name="skin"/> with coins when the player has enough and does not own it yet.</summary>
    public PurchaseResult Buy(string skin)
    {
        var record = ShopTemplate.Tem(mWorld, skin);
        if (record == null) return PurchaseResult.UnknownSkin;
        if (IsOwned(skin)) return PurchaseResult.AlreadyOwned;
        var gm = GameManager.Of(mWorld);
        int coins = gm.GetCoinCount();
        if (coins < record.Price) return PurchaseResult.NotEnoughCoins;
        Prefs.SetInt(OwnedKey(skin), 1);
        BetweenWrites?.Invoke();
        gm.SetCoinCount(coins - record.Price);
        // On disk now, not a second later: a kill right after a purchase keeps it.
        Prefs.Save();
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Shop: bought {0} for {1} coins, balance {2}", skin, record.Price, coins - record.Price));
        return PurchaseResult.Bought;
    }

    /// <summary>Wears an owned skin; false (nothing changes) for one the player does not own.</summary>
    public bool Wear(string skin)
    {
        if (ShopTemplate.Tem(mWorld, skin) == null || !IsOwned(skin)) return false;
        Prefs.SetString(WornKey, skin);
        return true;
    }

    /// <summary>Paints <paramref name="bomber"/> in the worn skin.</summary>
    public void Dress(Node bomber)
    {
        var worn = Worn;
        Paint(bomber, ShopTemplate.Tem(mWorld, worn));
        Log.Debug($"The bomber wears {worn}");
    }

    /// <summary>
    /// Paints <paramref name="bomber"/> in <paramref name="skin"/> (null: as built). The colours are
    /// mapped from the ones the bomber was built with, kept on it the first time, so painting again
    /// in another skin never compounds.
    /// </summary>
    public static void Paint(Node bomber, ShopTemplate? skin)
    {
        ArgumentNullException.ThrowIfNull(bomber);
        var meshes = bomber.GetComponentsInChildren<SkinnedMesh>();
        var built = bomber.GetComponent<BuiltPaint>() ?? bomber.AddComponent<BuiltPaint>();
        foreach (var mesh in meshes)
        {
            if (mesh.Colors == null) continue;
            var original = built.Of(mesh);
            var paints = skin?.Paints ?? [];
            var colors = new Color[original.Length];
            for (int i = 0; i < original.Length; i++)
            {
                var c = original[i];
                var bytes = c.ToBytes();
                foreach (var (from, to) in paints)
                {
                    if (from.ToBytes() == bytes)
                    {
                        c = to with { A = c.A };
                        break;
                    }
                }
                colors[i] = c;
            }
            mesh.Colors = colors;
            mesh.Node.GetComponent<SkinnedMeshRenderer>()?.Mesh?.SetColors(colors);
        }
        built.Skin = skin?.key ?? DefaultSkin;
    }
}

/// <summary>The vertex colours a bomber was built with, per skinned mesh, and the skin it is painted in.</summary>
public sealed class BuiltPaint : Component
{
    readonly Dictionary<SkinnedMesh, Color[]> mColors = new();

    /// <summary>The skin the bomber is painted in.</summary>
    public string Skin { get; internal set; } = SkinShop.DefaultSkin;

    internal Color[] Of(SkinnedMesh mesh)
    {
        if (!mColors.TryGetValue(mesh, out var colors))
        {
            colors = mesh.Colors ?? [];
            mColors.Add(mesh, colors);
        }
        return colors;
    }
}
