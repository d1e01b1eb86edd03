using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Game.Game;

namespace Game.Tests.Game;

public sealed class FollowCameraTests : IDisposable
{
    readonly string mData = Directory.CreateTempSubdirectory("follow-camera-").FullName;
    readonly HeadlessHost mHost;
    readonly Node mHouse;
    readonly Node mPlayer;
    readonly FollowCamera mCamera;
    readonly GameManager mGm;

    public FollowCameraTests()
    {
        mHost = new HeadlessHost(new RunContext { DataFolder = mData });
        mHost.World.Time.FixedDeltaTime = 0.03f;
        mHouse = new Node(AmbientWorld.Current, "House");
        mPlayer = new Node(AmbientWorld.Current, "Player");
        GameManager.Clear();
        mGm = GameManager.getInstance();
        mCamera = new Node(AmbientWorld.Current, "MainCamera").AddComponent<FollowCamera>();
        mCamera.PlayerTransform = mPlayer.Transform;
        mCamera.HouseTransform = mHouse.Transform;
    }

    public void Dispose()
    {
        GameManager.Clear();
        mHost.Dispose();
        Directory.Delete(mData, recursive: true);
    }

    void Place(Vector3 house, Vector3 player)
    {
        mHouse.Transform.Position = house;
        mPlayer.Transform.Position = player;
    }

    void AssertCamera(Vector3 expected)
    {
        var t = mCamera.Transform;
        Assert.True(Vector3.Distance(expected, t.Position) < 1e-4f, $"camera at {t.Position}, expected {expected}");
        var toPlayer = Vector3.Normalize(mPlayer.Transform.Position - t.Position);
        // The dot product of two unit vectors above 0.9999 allows the view to miss the player by
        // about 0.8 degrees.
        Assert.True(Vector3.Dot(toPlayer, t.Forward) > 0.9999f, $"camera looks along {t.Forward}, not at the player");
    }

    // House, player, and where the camera stands once it follows.
    public static TheoryData<Vector3, Vector3, Vector3> Positions() => new()
    {
        // Level ground, 10 apart: 12 beyond the player on the house-player line, 7 up.
        { Vector3.Zero, new(0, 0, -10), new(0, 7, -22) },
        { new(5, 1, 5), new(-5, 1, 5), new(-17, 8, 5) },
        // 12 above and 9 beside: the horizontal reach shrinks to 12 × 9 / 15 = 7.2.
        { Vector3.Zero, new(9, 12, 0), new(16.2f, 19, 0) },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void The_camera_stands_behind_the_player_away_from_the_house(Vector3 house, Vector3 player, Vector3 camera)
    {
        Place(house, player);
        mHost.StepSeconds(0.1f);
        AssertCamera(camera);
    }

    [Fact]
    public void After_death_the_camera_stays_where_it_was_while_the_player_falls()
    {
        Place(Vector3.Zero, new(0, 0, -10));
        mHost.StepSeconds(0.1f);
        // Set only after the camera has taken its place, so there is a known position for it to
        // keep.
        mGm.IsDie = true;
        for (int i = 1; i <= 5; i++)
        {
            mPlayer.Transform.Position = new Vector3(0, -i, -10);
            mHost.StepSeconds(0.1f);
            // Compared exactly, without a tolerance: the camera must not drift at all while the
            // player drops one unit per pass.
            Assert.Equal(new Vector3(0, 7, -22), mCamera.Transform.Position);
        }
    }

    [Fact]
    public void The_first_step_after_a_level_load_keeps_the_direction_the_camera_had()
    {
        Place(Vector3.Zero, new(9, 12, 0));
        // At start the offset is the player-house difference with the camera height as its vertical part.
        mGm.CameraPositionNeedSet = true;
        // Steps one at a time until the camera clears the flag, so that the pose is read before
        // ordinary following replaces it.
        mHost.Step();
        while (mGm.CameraPositionNeedSet) mHost.Step();
        // Here the vertical part is the camera height of 7 and not the difference of 12: 12 × 9 /
        // 11.40 ≈ 9.47, so the camera stands at x ≈ 18.47.
        float reach = 12f * 9f / MathF.Sqrt(9 * 9 + 7 * 7);
        AssertCamera(new Vector3(9 + reach, 19, 0));

        mHost.StepSeconds(0.1f);
        // With the flag cleared the usual rule applies again, and the reach shrinks from 9.47 to
        // 12 × 9 / 15 = 7.2.
        AssertCamera(new Vector3(16.2f, 19, 0));
    }

    // Fractions of the screen's height from the top at which the camera shows a point.
    float FromTop(Engine.Rendering.Camera cam, Vector3 p) => 1f - cam.WorldToScreenPoint(p).Y / mHost.World.Screen.Height;

    // A low house 6 units ahead, a house 40 ahead and a tall one 150 ahead: looked at from the
    // player as the rule has it while the house fits; tipped up until its roof is just under the
    // interface; and no further than keeps the player in the lower part of the screen.
    [Theory]
    [InlineData(6f, 2f, "player")]
    [InlineData(40f, 4f, "roof")]
    [InlineData(150f, 30f, "floor")]
    public void The_view_tips_up_just_enough_to_show_the_house_under_the_interface(float distance, float houseHeight, string holds)
    {
        var cam = mCamera.Node.AddComponent<Engine.Rendering.Camera>();
        cam.FieldOfView = 50f;
        mCamera.TopCover = 0.12f;
        Place(new Vector3(0, 0, distance - 10f), new(0, 0, -10));
        var house = mHouse.Transform.Position;
        mCamera.HouseBounds = Engine.Rendering.Bounds.FromMinMax(house + new Vector3(-2, 0, -2), house + new Vector3(2, houseHeight, 2));
        mHost.StepSeconds(0.1f);

        // Where the camera stands does not change, only where it looks.
        Assert.True(Vector3.Distance(new Vector3(0, 7, -22), mCamera.Transform.Position) < 1e-4f, $"camera at {mCamera.Transform.Position}");
        Assert.True(MathF.Abs(mCamera.Transform.Forward.X) < 1e-5f, "the camera still faces the house");
        var roof = house + new Vector3(0, houseHeight, 2);
        float roofAt = FromTop(cam, roof), playerAt = FromTop(cam, mPlayer.Transform.Position);
        float line = mCamera.TopCover + FollowCamera.TopGap;
        switch (holds)
        {
            case "player":
                Assert.True(Vector3.Dot(Vector3.Normalize(mPlayer.Transform.Position - mCamera.Transform.Position), mCamera.Transform.Forward) > 0.99999f, "looks at the player");
                Assert.True(roofAt > line, $"the near roof at {roofAt} fits without tipping");
                break;
            case "roof":
                Assert.True(MathF.Abs(roofAt - line) < 1e-3f, $"the roof at {roofAt}, not just under the interface at {line}");
                Assert.True(playerAt < FollowCamera.PlayerLowest, $"the player at {playerAt}");
                break;
            default:
                Assert.True(MathF.Abs(playerAt - FollowCamera.PlayerLowest) < 1e-3f, $"the player at {playerAt}, not at the lowest place allowed");
                Assert.True(roofAt < line, "the roof stays above: the player wins");
                break;
        }
    }
}
