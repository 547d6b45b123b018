/*
 * Checks the camera's conversions between screen, viewport and world, at a wide and a narrower
 * screen shape, against known corners and by going there and back.
 */
using System.Numerics;
using Vellacord.Platform;
using static Vellacord.Tests.Platform.SceneTests;

namespace Vellacord.Tests.Platform;

[Collection("Statics")]
public sealed class CameraTests : IDisposable
{
    // These look at what one world step does: one test frame is one step.
    readonly TestWorld w = new(oneStepPerFrame: true);

    public void Dispose() => w.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void CameraConversionsRoundTripAndMeetTheCorners(int width, int height)
    {
        w.World.ScreenSize = new Vector2(width, height);
        var cam = new GameObject("camera").AddComponent<Camera>();
        cam.transform.localPosition = new Vector3(3, -2, -10);
        // The view reaches 10 units up and down from the camera, and the width follows the
        // screen's shape: about 17.78 each way at 1280x720 and 13.33 at 1024x768. With the camera
        // at y = -2 the bottom is -12 and the top 8.
        var halfWidth = 10f * width / height;

        AssertNear(new Vector3(3 - halfWidth, -12, 0), cam.ScreenToWorldPoint(new Vector3(0, 0, 0)));
        AssertNear(new Vector3(3 + halfWidth, 8, 0), cam.ScreenToWorldPoint(new Vector3(width, height, 0)));
        AssertNear(new Vector3(3, -2, 0), cam.ScreenToWorldPoint(new Vector3(width / 2f, height / 2f, 0)));
        AssertNear(new Vector3(1, 1, 0), cam.ScreenToViewportPoint(new Vector3(width, height, 0)));
        AssertNear(new Vector3(3 - halfWidth, 8, 0), cam.ViewportToWorldPoint(new Vector3(0, 1, 0)));

        var world = new Vector3(-5.5f, 7.25f, 0);
        // Z is set to 0 because only the position in the plane is compared on the way back, not
        // the depth.
        AssertNear(world, cam.ScreenToWorldPoint(cam.WorldToScreenPoint(world)) with { Z = 0 });
        var screen = new Vector3(123, 456, 0);
        AssertNear(screen, cam.ViewportToScreenPoint(cam.ScreenToViewportPoint(screen)));
        AssertNear(screen, cam.WorldToScreenPoint(cam.ScreenToWorldPoint(screen)) with { Z = 0 });
        // The full 20 units of height are spread over the pixels: 20 / 720 is about 0.0278.
        Assert.Equal(20f / height, cam.UnitsPerPixel, 6);
    }
}
