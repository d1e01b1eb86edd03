using Engine.Core;

namespace Game.CrossPromo;

/// <summary>
/// A place on a screen for one site's promotion view: while the node is shown and the site's
/// advert is ready (and no other view exists), the view is made inside this node's rectangle;
/// when the node is hidden the view goes. The start screen holds one for "home", the finish
/// panel one for "result".
/// </summary>
public sealed class MoreGameCard : Component
{
    public string site = "";
    /// <summary>Template of the view made here.</summary>
    public string template = MoreGameManager.DefaultTemplate;

    MoreGameView? mView;

    public MoreGameView? view => mView is { IsAlive: true } ? mView : null;

    protected override void OnUpdate()
    {
        if (mView is { IsAlive: true }) return;
        mView = null;
        var manager = MoreGameManager.Existing(World);
        if (manager == null || !manager.IsReady(site)) return;
        mView = manager.ShowWithSite(site, template, Node);
    }

    protected override void OnDisable()
    {
        // Destroyed at the end of the frame: the tree is being walked now.
        if (mView is { IsAlive: true }) World.Destroy(mView.Node);
        mView = null;
    }
}
