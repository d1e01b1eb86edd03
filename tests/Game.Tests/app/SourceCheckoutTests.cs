namespace Game.Tests.App;

/// <summary>Only a copy built from the sources tells its user about `dotnet run`; a player's copy does not.</summary>
public sealed class SourceCheckoutTests : IDisposable
{
    readonly string mRoot = Directory.CreateTempSubdirectory("checkout-").FullName;
    public void Dispose() => Directory.Delete(mRoot, true);

    string Make(params string[] files)
    {
        foreach (var f in files)
        {
            var path = Path.Combine(mRoot, f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        var output = Path.Combine(mRoot, "src", "Game", "bin", "Release", "net10.0");
        Directory.CreateDirectory(output);
        return output;
    }

    [Fact]
    public void A_build_output_inside_the_sources_is_a_checkout() =>
        Assert.True(Program.InSourceCheckout(Make("FlickBomber.slnx", "src/Game/Game.csproj")));

    [Theory]
    [InlineData]                                   // an installed or unpacked copy
    [InlineData("FlickBomber.slnx")]               // a folder a player named after the game
    [InlineData("src/Game/Game.csproj")]
    public void A_folder_without_the_sources_is_a_players_copy(params string[] files) =>
        Assert.False(Program.InSourceCheckout(Make(files)));

    [Fact]
    public void These_tests_run_from_a_checkout() => Assert.True(Program.InSourceCheckout(AppContext.BaseDirectory));
}
