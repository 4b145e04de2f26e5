/*
 * Checks how the camera follows its target, shakes and casts interface points onto the floor. Rig
 * creates a full run and picks out the follow component and its target, and the tests then move
 * the target and advance frames with EngineLoop.RunFrame. The shake sits on the camera object with
 * its own offset, so it must return to zero for the camera to end at target plus distance.
 */
using System.Numerics;
using Game.Tests.Run;
using Mox.Engine;
using Mox.Engine.Hosting;
using Tarsiel.Game.Actors;
using Tarsiel.Game.Run;

namespace Game.Tests.Actors;

[Collection("engine")]
public class CameraTests
{
    static CameraFollow Rig(out Transform target)
    {
        var h = RunHarness.Create();
        var follow = GameObject.FindObjectOfType<CameraFollow>()!;
        target = follow.transTarget!;
        return follow;
    }

    [Fact]
    public void FollowWithoutSpeedNeverLags()
    {
        var follow = Rig(out var target);
        target.position = new Vector3(2, 0, -3);
        EngineLoop.RunFrame();
        // Exact equality after a single frame: any smoothing would leave a remainder.
        Assert.Equal(target.position + follow.distance, follow.transform.position);
    }

    [Fact]
    public void ShakeSettlesOnTheFollowPlaceEvenWhenTheTargetMovedMeanwhile()
    {
        var follow = Rig(out var target);
        var shake = follow.cam!.gameObject.GetComponent<MoxCameraShake>()!;
        shake.ShakeCamera(0.5f, 0.3f);
        EngineLoop.RunFrame();
        Assert.True(shake.isRunning);
        Assert.NotEqual(Vector3.Zero, shake.offset);
        // The target moves in mid-shake, so a shake that restored its starting position would end
        // in the wrong place.
        target.position = new Vector3(1, 0, 1);
        for (int i = 0; i < 30; i++) EngineLoop.RunFrame();
        Assert.False(shake.isRunning);
        Assert.Equal(Vector3.Zero, shake.offset);
        var expected = target.position + follow.distance;
        Assert.True(Vector3.Distance(expected, follow.cam.transform.position) < 1e-4f);
    }

    [Fact]
    public void SecondShakeDuringAShakeIsIgnoredAndShakesRunWhilePaused()
    {
        var follow = Rig(out _);
        var shake = follow.cam!.gameObject.GetComponent<MoxCameraShake>()!;
        // The shake must run out while the game is paused, so it cannot depend on game time.
        GamePlayController.PauseGame(true);
        shake.ShakeCamera(0.5f, 0.3f);
        shake.ShakeCamera(5f, 3f);
        // The second call would have set 5; the magnitude of the running shake stays.
        Assert.Equal(0.5f, shake.curMagnitude);
        for (int i = 0; i < 25; i++) EngineLoop.RunFrame();
        Assert.False(shake.isRunning);
        Assert.Equal(0f, shake.curDuration);
        GamePlayController.UnPauseGame();
    }

    [Fact]
    public void InterfacePointWhoseRayMissesTheFloorIsTheOrigin()
    {
        var h = RunHarness.Create();
        var marker = h.gp.goUIBorderRightTop!;
        // Shows first that the marker normally hits the floor away from the origin, so the zero
        // below comes from the missing collider.
        Assert.NotEqual(Vector3.Zero, h.gp._camera!.ScreenUIPointToRay(marker));
        GameObject.Find("FloorCollider")!.SetActive(false);
        Assert.Equal(Vector3.Zero, h.gp._camera.ScreenUIPointToRay(marker));
    }

    [Fact]
    public void ZoomRequestsNeedZoomToBeAllowed()
    {
        var follow = Rig(out var target);
        // With zoom not allowed, the request must leave neither a queued entry nor a waiting
        // routine.
        follow.ZoomInToTarget(new[] { target }, 1f);
        Assert.Empty(follow.zoomConfigs);
        Assert.Null(follow.ieWaitZoomLocation);
    }
}
