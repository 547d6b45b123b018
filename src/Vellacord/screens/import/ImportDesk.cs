using Vellacord.Content;
using Vellacord.Platform;

namespace Vellacord.Screens;

/// <summary>
/// Where files to import wait (dropped on the window, or named by --import) until the song book is
/// the screen in front with no pop-up over it; then each opens the track choice in turn. A file
/// dropped mid-play waits for the play to end.
/// </summary>
public sealed class ImportDesk : Component
{
    readonly Queue<string> waiting = new();

    public static ImportDesk? Instance => Singleton.Get<ImportDesk>();

    public int Waiting => waiting.Count;

    public static ImportDesk Create(World world) => new GameObject("ImportDesk", null, world).AddComponent<ImportDesk>();

    /// <summary>Queues the file at <paramref name="path"/> for the track choice of <paramref name="world"/>.</summary>
    public static void Offer(World world, string path)
    {
        var desk = world.FindObjectOfType<ImportDesk>(includeInactive: true) ?? Create(world);
        desk.waiting.Enqueue(path);
        Log.Info($"\"{path}\" waits for its track choice");
    }

    protected override void Awake()
    {
        if (!Singleton.Claim(this)) GameObject.Destroy(gameObject);
    }

    protected override void OnDestroy() => Singleton.Release(this);

    protected override void Update()
    {
        if (waiting.Count == 0) return;
        var manager = World.FindObjectOfType<ScreenManager>(includeInactive: true);
        if (manager is null || manager.IsBusy || manager.TopPopup is not null || manager.TopScreen is not SongsBook { IsShown: true }) return;
        if (!manager.IsRegistered(ScreenNames.PopUpImportSong)) return;
        var choice = ImportChoice.Read(waiting.Dequeue());
        if (choice.Problem is not null) Log.Error(choice.Problem);
        manager.ShowPopup(ScreenNames.PopUpImportSong, choice);
    }
}
