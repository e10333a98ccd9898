/*
 * Checks over simulated time that a shake holds still for its delay, moves the camera by at most
 * ShakeStrength and restores the exact resting position, even when a second shake interrupts the
 * first.
 */
using System.Numerics;
using Engine;
using QuorlaneStudio.Scripts.Services;

namespace Game.Tests;

public sealed class CameraShakeTests
{
    [Fact]
    public void A_shake_waits_its_delay_moves_the_camera_and_puts_it_back()
    {
        using var rig = new ServiceRig();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        var rest = new Vector3(1, 2, -10);
        cam.Transform.LocalPosition = rest;
        var shaker = rig.Add<CameraManager>();

        shaker.CameraShake(0.2f, 0.5f);
        rig.Run(0.1f);
        Assert.Equal(rest, cam.Transform.LocalPosition);
        // Brings the time to 0.4 s, past the 0.2 s delay but before the shake has run its 0.5 s.
        rig.Run(0.3f);
        Assert.NotEqual(rest, cam.Transform.LocalPosition);
        Assert.InRange(Vector3.Distance(rest, cam.Transform.LocalPosition), 0f, shaker.ShakeStrength);

        // a new shake mid-way starts from the resting place, not from the shaken one
        shaker.CameraShake(0f, 0.3f);
        rig.Run(0.5f);
        Assert.Equal(rest, cam.Transform.LocalPosition);
        Assert.False(shaker.IsShaking);
    }
}
