namespace Game.CrossPromo;

/// <summary>Where a promotion group is in its cycle of asking for an advert, fetching its video and being shown.</summary>
public enum MoreGameState
{
    /// <summary>Not initialised.</summary>
    None = 0,
    /// <summary>Initialised or released: asks for a new advert on the next frame.</summary>
    Free = 1,
    /// <summary>Asking for an advert, waiting to retry, or fetching its video.</summary>
    Processing = 2,
    /// <summary>The advert's video is on disk and checked: ready to show.</summary>
    Completed = 3,
    /// <summary>A view shows this group.</summary>
    Displaying = 4,
}
