/*
 * Checks which URLs the game may open, how the system opener would be called, and that a run's
 * values and its quit request reach the right world. The constructor swaps the opener for one that
 * only records, so OpenUrl starts no program during the tests.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class AppInfoTests : IDisposable
{
    readonly DataFolder _data = new();
    readonly HeadlessHost _host;
    readonly List<string> _opened = new();

    public AppInfoTests()
    {
        _host = new HeadlessHost(_data.NewRun());
        // Needs _host first, since App looks the object up by its world.
        App.UrlOpener = url => { _opened.Add(url); return true; };
    }

    /// <summary>
    /// Looked up anew on each use; the opener set in the constructor must still be there, so For
    /// has to return the same state for the same world.
    /// </summary>
    AppInfo App => AppInfo.For(_host.World);

    public void Dispose()
    {
        _host.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.a.b&x=1 2")]
    [InlineData("http://127.0.0.1:8080/path")]
    [InlineData("mailto:someone@example.com?subject=Hi")]
    public void An_http_or_mail_url_is_handed_over_unchanged(string url)
    {
        Assert.True(App.OpenUrl(url));
        // The recorded text equals the input down to the space in "1 2": nothing is escaped or
        // trimmed on the way.
        Assert.Equal([url], _opened);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-e http://x")]
    [InlineData(" https://example.com")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=x")]
    [InlineData("example.com")]
    [InlineData("")]
    public void Anything_else_is_refused_and_nothing_is_started(string url)
    {
        Assert.False(App.OpenUrl(url));
        Assert.Empty(_opened);
    }

    [Fact]
    public void The_system_opener_gets_the_url_as_one_argument_without_a_shell()
    {
        // Holds a space, a semicolon and a substitution, which a shell would split or run.
        const string url = "https://example.com/a b;rm -rf ~&x=$(id)";
        var psi = AppInfo.OpenUrlCommand(url);
        Assert.Equal("xdg-open", psi.FileName);
        Assert.False(psi.UseShellExecute);
        Assert.Equal([url], psi.ArgumentList);
        // ArgumentList passes the URL whole; Process.Start refuses a start info that fills
        // Arguments as well.
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void The_runs_values_apply_to_its_worlds_and_quit_reaches_the_world()
    {
        using var other = new HeadlessHost(new RunContext { DataFolder = _data.Path, PackageIdentifier = "com.test.game", Version = "1.2.3" });
        var app = AppInfo.For(other.World);
        Assert.Equal("com.test.game", app.PackageIdentifier);
        Assert.Equal("1.2.3", app.Version);
        Assert.Equal(_data.Path, app.DataFolder);

        bool quit = false;
        _host.World.QuitHandlers += () => quit = true;
        App.Quit();
        Assert.True(quit);
        Assert.True(_host.World.QuitRequested);
    }
}
