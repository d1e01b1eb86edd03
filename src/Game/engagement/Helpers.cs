namespace Game.Engagement;

/// <summary>Common base of the static engagement helpers; holds nothing.</summary>
public abstract class Helpers
{
    private protected Helpers() { }
}
