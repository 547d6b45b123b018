using Vellacord.Data;
using Vellacord.Gameplay;
using Vellacord.Platform;
using Vellacord.Screens;

namespace Vellacord.Content;

/// <summary>
/// Lists the instruments, downloads the set of the one the player picks (or reads it from the
/// data folder, where a downloaded set is kept), and hands its samples to the note player.
/// </summary>
public sealed partial class ChoosePianoScreen : ScreenBase
{
    public const float DownloadTimeout = 15f;

    // The list is a page of text; a body of megabytes at its address is not one.
    public const long MaxListBytes = 1 << 20;

    public string localFileNamePianoIntrusment = "pianointrusment";
    public PianoIntrusment pianoIntrusment = new();
    public PianoModel defaultPiano = new();
    public int distanBetweenObj = 84;

    public Canvas? m_Canvas;
    public Func<GameObject, GameObject>? rowTemplate;
    public GameObject? parentPanel;
    public UIElement? parentRectTf;
    public GameObject? loadingPanel;
    public GameObject? downloadProgress;
    public Label? downloadTitle;
    public ProgressDownLoad? proDown;
    public Toast? message;
    public AudioSample[] a = Array.Empty<AudioSample>();
    public bool _cancelDown;

    // Each download gets a number; a result for any but the latest is dropped, so a download
    // cancelled or left behind by hiding can never change the instrument later.
    int downloadNumber;

    // Why the last set was refused when it arrived but is no set: told on screen, not as a lost connection.
    string? refusal;

    public static ChoosePianoScreen? Instance => Singleton.Get<ChoosePianoScreen>();

    /// <summary>The rows now shown, in list order.</summary>
    public IReadOnlyList<GameObject> Rows => parentPanel?.Children ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();

    public bool IsDownloading => downloadProgress?.activeSelf == true;

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(gameObject);
            return;
        }
        // The instrument chosen in an earlier run is the one in use until the player picks another.
        var chosen = InstrumentFiles.LoadChosen();
        if (chosen is not null && string.Equals(chosen.pianoName, SharedData.currentPianoName, StringComparison.Ordinal))
        {
            pianoIntrusment.currentPiano = chosen;
        }
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    protected override void OnShow()
    {
        _cancelDown = false;
        ScreenCamera.Give(m_Canvas);
        defaultPiano = new PianoModel { pianoName = InstrumentFiles.GrandPianoName, minNote = TouchSoundEffectManager.BuiltInFirstKey };
        loadingPanel?.SetActive(true);
        DowloadsIntrumentDataJson(InstrumentFiles.ListAddress());
    }

    protected override void OnHide() => CancelDown();

    /// <summary>Fetches the instrument list; on failure falls back on the stored copy.</summary>
    public void DowloadsIntrumentDataJson(string? link)
    {
        Log.Info(link ?? "(no instrument list address)");
        if (string.IsNullOrWhiteSpace(link))
        {
            ListFailed("no instrument server is set up");
            return;
        }
        AssetDownloader.Instance.DownloadAsset(link, ListFailed, request => ListArrived(request.Text), null, DownloadTimeout, MaxListBytes);
    }

    void ListArrived(string? text)
    {
        List<PianoModel>? list;
        try
        {
            list = GenericSaveLoad.ParseJsonToObject<List<PianoModel>>(text?.Trim());
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Log.Error($"The instrument list could not be read: {e.Message}");
            list = null;
        }
        loadingPanel?.SetActive(false);
        if (list is null)
        {
            // The list in memory and the stored one stay as they were.
            Say("The instrument list could not be read");
            InitUI();
            return;
        }
        pianoIntrusment.listPiano = list.Where(p => p is not null).ToList();
        GenericSaveLoad.SaveObjectToFile(pianoIntrusment.listPiano, localFileNamePianoIntrusment);
        InitUI();
    }

    void ListFailed(string error)
    {
        Log.Warning(error);
        if (FileUtilities.IsFileExist(localFileNamePianoIntrusment))
        {
            try
            {
                pianoIntrusment.listPiano = (GenericSaveLoad.LoadObjectFromFile<List<PianoModel>>(localFileNamePianoIntrusment) ?? new List<PianoModel>())
                    .Where(p => p is not null).ToList();
                Log.Warning("failse down INtrument");
                Say("Offline: showing the instruments seen last time");
            }
            catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The stored instrument list could not be read: {e.Message}");
                Say("The instrument list could not be loaded");
            }
            InitUI();
        }
        else
        {
            Say("The instrument list could not be loaded");
        }
        loadingPanel?.SetActive(false);
    }

    /// <summary>Rebuilds the rows: one per instrument, 84 apart, the one in use marked.</summary>
    public void InitUI()
    {
        pianoIntrusment.currentPiano ??= defaultPiano;
        var list = pianoIntrusment.listPiano;
        if (parentRectTf is not null) parentRectTf.size = parentRectTf.size with { Y = distanBetweenObj * list.Count };
        if (parentPanel is null || rowTemplate is null) return;
        foreach (var old in parentPanel.Children.ToArray())
        {
            // Out of the list at once; gone at the end of the frame.
            old.SetActive(false);
            old.SetParent(null);
            GameObject.Destroy(old);
        }
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            var row = rowTemplate(parentPanel);
            row.name = "Row" + i;
            row.GetComponent<UIElement>()!.anchoredPosition = new System.Numerics.Vector2(0, -distanBetweenObj * i);
            row.Children[0].GetComponent<Label>()!.text = p.pianoName ?? "";
            row.Children[1].GetComponent<Label>()!.text = p.Decription ?? "";
            var select = row.Children[2];
            var mark = row.Children[3];
            var inUse = pianoIntrusment.CompareCurrentIntrusment(p);
            select.SetActive(!inUse);
            mark.SetActive(inUse);
            if (inUse) SharedData.currentPianoName = p.pianoName ?? "";
            else select.GetComponent<Button>()!.onClick.AddListener(() => ActionChangeIntrusment(p));
        }
    }

    /// <summary>Picks an instrument: the grand piano at once, any other through its set.</summary>
    public void ActionChangeIntrusment(PianoModel p)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (string.Equals(p.pianoName, defaultPiano.pianoName, StringComparison.Ordinal))
        {
            a = InstrumentFiles.GrandPianoSamples();
            pianoIntrusment.currentPiano = p;
            InitUI();
            // The shipped set always starts at its own first key, whatever the list says.
            TouchSoundEffectManager.Instance?.ChangeMusicalInstrument(a, TouchSoundEffectManager.BuiltInFirstKey);
            InstrumentFiles.SaveChosen(p);
            return;
        }
        DownloadsSampleIntrument(p, CompleteLoadSample);
    }

    /// <summary>Reads a set from the data folder when it is kept there, otherwise from its address.</summary>
    public void DownloadsSampleIntrument(PianoModel p, Action<bool, bool, PianoModel, AudioSample[]?> Finished)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(Finished);
        TouchSoundEffectManager.Instance?.StopSoundGround();
        _cancelDown = false;
        refusal = null;
        var number = ++downloadNumber;
        void Done(bool success, bool fromServer, PianoModel model, AudioSample[]? samples)
        {
            if (number == downloadNumber) Finished(success, fromServer, model, samples);
        }
        var name = InstrumentFiles.StoredName(p, pianoIntrusment.listPiano);
        ShowDownload(p);
        if (FileUtilities.IsFileExist(name)) Fetch(p, name, fromServer: false, Done);
        else Fetch(p, name, fromServer: true, Done);
    }

    void Fetch(PianoModel p, string name, bool fromServer, Action<bool, bool, PianoModel, AudioSample[]?> finished)
    {
        var source = fromServer
            ? InstrumentFiles.SetAddress(p, InstrumentFiles.ListAddress())
            : new Uri(FileUtilities.GetWritablePath(name)).AbsoluteUri;
        if (source is null)
        {
            Log.Error($"Download failed with error: {InstrumentFiles.Describe(p)} has no usable address (\"{p.linkSample}\")");
            finished(false, true, p, null);
            return;
        }
        proDown?.UpdateProgress(0);
        HttpGet? download = null;
        download = AssetDownloader.Instance.DownloadAsset(source,
            error =>
            {
                Log.Error("Download failed with error: " + error);
                if (download?.TooLarge == true && fromServer) refusal = $"The {InstrumentFiles.Describe(p)} set on the server is too large; it was not downloaded";
                if (fromServer) finished(false, true, p, null);
                else Refetch(p, name, finished, error);
            },
            request =>
            {
                var bytes = request.Bytes;
                var samples = SampleArchive.Read(bytes, name, out var problem);
                if (samples is null && !fromServer)
                {
                    Refetch(p, name, finished, problem);
                    return;
                }
                if (samples is null)
                {
                    Log.Error($"The {InstrumentFiles.Describe(p)} set from {source} is refused: {problem}");
                    refusal = $"The {InstrumentFiles.Describe(p)} set from the server is damaged; it was not kept";
                    finished(false, true, p, null);
                    return;
                }
                if (fromServer) FileUtilities.SaveFile(bytes!, name);
                finished(true, fromServer, p, samples);
            },
            value => proDown?.UpdateProgress(value),
            DownloadTimeout, SampleArchive.MaxArchiveBytes);
    }

    // A kept set that cannot be read is thrown away and fetched again.
    void Refetch(PianoModel p, string name, Action<bool, bool, PianoModel, AudioSample[]?> finished, string? problem)
    {
        Log.Warning($"The stored {InstrumentFiles.Describe(p)} set cannot be used ({problem}); fetching it again");
        try
        {
            File.Delete(FileUtilities.GetWritablePath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not remove the damaged set {name}: {e.Message}");
        }
        Fetch(p, name, fromServer: true, finished);
    }

    /// <summary>The end of a set's loading: sound it, or tell the player it failed.</summary>
    public void CompleteLoadSample(bool success, bool loadedFromServer, PianoModel p, AudioSample[]? archive)
    {
        ArgumentNullException.ThrowIfNull(p);
        if (_cancelDown) return;
        if (success && archive is not null)
        {
            a = archive;
            TouchSoundEffectManager.Instance?.ChangeMusicalInstrument(a, p.minNote);
            pianoIntrusment.currentPiano = p;
            InitUI();
            InstrumentFiles.SaveChosen(p);
        }
        else if (refusal is not null)
        {
            Say(refusal);
        }
        else
        {
            Manager?.ShowPopup(ScreenNames.PopUpFailConnectFB);
        }
        refusal = null;
        Log.Info("close loading");
        downloadProgress?.SetActive(false);
        TouchSoundEffectManager.Instance?.PlaySoundGround();
    }

    /// <summary>The download panel's cancel button; also run when the screen is hidden.</summary>
    public void CancelDown()
    {
        _cancelDown = true;
        downloadNumber++;
        TouchSoundEffectManager.Instance?.PlaySoundGround();
        downloadProgress?.SetActive(false);
    }

    public void CloseScene() => SceneController.Instance?.CloseScene();

    void ShowDownload(PianoModel p)
    {
        if (downloadTitle is not null) downloadTitle.text = "Loading " + InstrumentFiles.Describe(p);
        proDown?.UpdateProgress(0);
        downloadProgress?.SetActive(true);
    }

    void Say(string text)
    {
        Log.Info(text);
        message?.Show(text);
    }
}
