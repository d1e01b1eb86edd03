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
        mGm.IsDie = true;
        for (int i = 1; i <= 5; i++)
        {
            mPlayer.Transform.Position = new Vector3(0, -i, -10);
            mHost.StepSeconds(0.1f);
            Assert.Equal(new Vector3(0, 7, -22), mCamera.Transform.Position);
        }
    }

    [Fact]
    public void The_first_step_after_a_level_load_keeps_the_direction_the_camera_had()
    {
        Place(Vector3.Zero, new(9, 12, 0));
        // At start the offset is the player-house difference with the camera height as its vertical part.
        mGm.CameraPositionNeedSet = true;
        mHost.Step();
        while (mGm.CameraPositionNeedSet) mHost.Step();
        float reach = 12f * 9f / MathF.Sqrt(9 * 9 + 7 * 7);
        AssertCamera(new Vector3(9 + reach, 19, 0));

        mHost.StepSeconds(0.1f);
        AssertCamera(new Vector3(16.2f, 19, 0));
    }
}
