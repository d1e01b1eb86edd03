/*
 * Checks that wheel turns fed to the host stay unseen until the next Step, which shows their sum,
 * 1.5, for one frame only.
 */
using Engine.Hosting;

namespace Engine.Tests.Input;

public sealed class InputScrollTests
{
    [Fact]
    public void Wheel_turns_fed_between_frames_add_up_and_last_one_frame()
    {
        using var host = new HeadlessHost();
        host.Scroll(1);
        host.Scroll(0.5f);
        Assert.Equal(0f, host.World.Input.ScrollDelta);
        host.Step();
        Assert.Equal(1.5f, host.World.Input.ScrollDelta);
        host.Step();
        Assert.Equal(0f, host.World.Input.ScrollDelta);
    }
}
