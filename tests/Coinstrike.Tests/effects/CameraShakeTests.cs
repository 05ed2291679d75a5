/*
 * Tests the camera shake that the game world attaches to the main camera. ShakeCamera adds its
 * amount and length to what is left of the running shake, and one routine turns the camera each
 * frame while both fade. When the length falls to 0.01 the routine ends and the rotation returns
 * to identity. The tests clear the shaker first, then step frames by hand and watch the rotation,
 * the view target and the number of routines.
 */
using System.Numerics;
using Coinstrike.Effects;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Effects;

public sealed class CameraShakeTests
{
    private static CameraShake Calm(GameHarness g)
    {
        var s = g.World.shaker;
        Assert.NotNull(s);
        Assert.Same(g.Engine.MainCamera!.gameObject, s!.gameObject);
        // Requests add to what is left, so any remainder would distort the sums checked later.
        s.shakeAmount = 0;
        s.shakeDuration = 0;
        return s;
    }

    [Fact]
    public void Requests_accumulate_into_one_shake_that_fades_and_resets_the_rotation()
    {
        var g = new GameHarness();
        var s = Calm(g);
        var cam = g.Engine.MainCamera!;
        // Other routines may be running, so the shake is counted against this number.
        int routines = g.Engine.Routines.RunningCount;
        s.ShakeCamera(0.3f, 0.5f);
        Assert.True(s.isRunning);
        Assert.Equal(routines + 1, g.Engine.Routines.RunningCount);
        g.Step(10);
        float leftAmount = s.shakeAmount, leftLength = s.shakeDuration;
        Assert.True(leftLength < 0.5f && leftAmount < 0.3f);
        s.ShakeCamera(0.2f, 0.5f);
        Assert.Equal(leftAmount + 0.2f, s.startAmount, 5);
        Assert.Equal(leftLength + 0.5f, s.startDuration, 5);
        Assert.Equal(routines + 1, g.Engine.Routines.RunningCount);
        // The count runs on across the second request; starting it again there would leave it
        // below ten.
        Assert.True(s.framesShaken > 10);

        bool turned = false, viewMoved = false;
        double t = 0;
        // The time limit ends the loop if the shake never stops. The summed length is below 1, so
        // it should take less than ln 100, about 4.6 s.
        while (s.isRunning && t < 10)
        {
            g.Step();
            t += GameHarness.Frame;
            var q = cam.transform.localRotation;
            // W is the cosine of half the angle: 0.99996 gives about 1 degree. Abs is needed
            // because q and −q are the same turn, and Clamp because a W rounded above 1 would make
            // Acos return NaN.
            float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;
            Assert.True(angle <= s.startAmount * 1.5f + 1e-3f);
            turned |= !q.IsIdentity;
            viewMoved |= cam.viewTarget != cam.target;
        }
        Assert.True(turned && viewMoved);
        // The length decays by the frame time's share each frame: about ln(D / 0.01) seconds.
        double expected = Math.Log(s.startDuration / 0.01);
        Assert.InRange(t, expected * 0.97, expected * 1.03 + 0.05);
        Assert.True(cam.transform.localRotation.IsIdentity);
        Assert.Equal(cam.target, cam.viewTarget);
        Assert.True(s.shakeDuration <= 0.01f);
        Assert.Equal(routines, g.Engine.Routines.RunningCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.004f)]
    public void A_request_too_short_to_shake_only_resets_the_rotation(float left)
    {
        // The remainder counts too: 0.004 + 0.005 = 0.009 is still under the 0.01 limit, so no
        // routine starts.
        var g = new GameHarness();
        var s = Calm(g);
        s.shakeDuration = left;
        var cam = g.Engine.MainCamera!;
        // A tilt set by hand, so that the reset can be seen.
        cam.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0f);
        s.ShakeCamera(0.3f, 0.005f);
        Assert.False(s.isRunning);
        Assert.Equal(0, s.framesShaken);
        Assert.True(cam.transform.localRotation.IsIdentity);
    }

    [Fact]
    public void A_smooth_shake_with_a_long_frame_still_ends_level()
    {
        var g = new GameHarness();
        var s = Calm(g);
        s.smooth = true;
        s.ShakeCamera(0.5f, 0.2f);
        g.Engine.Frame(0.25); // frame time × smoothAmount ≥ 1: a jump
        Assert.False(g.Engine.MainCamera!.transform.localRotation.IsIdentity);
        // A length of 0.2 fades in about ln(0.2 / 0.01) = 3 s, so 4 s are enough.
        g.Seconds(4);
        Assert.False(s.isRunning);
        Assert.True(g.Engine.MainCamera.transform.localRotation.IsIdentity);
    }
}
