using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>Gives a screen's display layers the game camera of the root when the screen is first shown.</summary>
public static class ScreenCamera
{
    public static Camera? Game(World world) =>
        world.FindObjectOfType<Gameplay.Vellacord>(includeInactive: true)?.m_camera ?? world.FindObjectOfType<Camera>(includeInactive: true);

    public static void Give(Canvas? canvas)
    {
        if (canvas is null) return;
        canvas.worldCamera = Game(canvas.World);
    }
}
