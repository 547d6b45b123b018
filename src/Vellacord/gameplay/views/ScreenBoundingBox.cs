/*
 * Keeps four marker objects at the corners of the camera's view, one for each Direction. Start
 * creates them as children, and each gets a ScreenPosition that does the actual placing on its own
 * next update. Refresh, or the test flag, has them placed again. A newly woken instance replaces
 * the one registered before it.
 */
using System.Numerics;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// The values are indexes into boundingBoxes and also decide each marker's anchor, so their order
/// matters.
/// </summary>
public enum Direction
{
    Top = 0,
    Right = 1,
    Bottom = 2,
    Left = 3,
}

/// <summary>The edges of the visible area in world space, as four markers pinned to the viewport.</summary>
public sealed class ScreenBoundingBox : Component
{

    public Camera? targetCamera;
    public GameObject?[] boundingBoxes = new GameObject?[4];

    /// <summary>The marker template.</summary>
    public Prefab? Box;

    /// <summary>When set, the next frame clears it and places the markers again.</summary>
    public bool test;

    public static ScreenBoundingBox? Instance => Singleton.Get<ScreenBoundingBox>();

    public GameObject? Top => boundingBoxes[(int)Direction.Top];
    public GameObject? Right => boundingBoxes[(int)Direction.Right];
    public GameObject? Bottom => boundingBoxes[(int)Direction.Bottom];
    public GameObject? Left => boundingBoxes[(int)Direction.Left];

    protected override void Awake()
    {
        // The newest frame wins: it belongs to the scene now being shown.
        if (Singleton.Get<ScreenBoundingBox>() is { } other && other != this) GameObject.Destroy(other.gameObject);
        Singleton.Take(this);
    }

    protected override void Start()
    {
        // A camera assigned beforehand is kept; the game's own is only the fallback.
        targetCamera ??= Vellacord.Instance2?.m_camera;
        CreateBoundingBox();
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    protected override void Update()
    {
        if (!test) return;
        test = false;
        Refresh();
    }

    public void CreateBoundingBox()
    {
        for (var i = 0; i < boundingBoxes.Length; i++)
        {
            var marker = Box?.Instantiate(gameObject) ?? new GameObject(((Direction)i).ToString(), gameObject);
            if (marker.Parent != gameObject) marker.SetParent(gameObject);
            marker.transform.localScale = i % 2 == 1 ? new Vector3(100, 0, 0) : new Vector3(0, 100, 0);
            var pin = marker.GetComponent<ScreenPosition>() ?? marker.AddComponent<ScreenPosition>();
            pin.targetCamera = targetCamera;
            // Picks the odd anchors, which are the corners: Top 0 gives 1 (TopLeft), Right 1 gives
            // 3 (TopRight), Bottom 2 gives 5 (BottomRight), Left 3 gives 7 (BottomLeft).
            pin.anchor = (Anchor)(i * 2 + 1);
            boundingBoxes[i] = marker;
        }
    }

    public void Refresh()
    {
        if (boundingBoxes.Any(b => b is null))
        {
            CreateBoundingBox();
            return;
        }
        // This only enables each ScreenPosition again; it moves its marker in its next update and
        // then disables itself.
        foreach (var b in boundingBoxes) b!.GetComponent<ScreenPosition>()?.Refresh();
    }
}
