using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>One tap target: sounds its keys when played, and draws a hint line to its ring while it has one.</summary>
public sealed class Note : Component, IPoolable
{
    public static readonly Color Note1Color = new(0.22745098f, 1f, 0.08235294f, 0.7f);
    public static readonly Color Note2Color = new(0.23529412f, 0.33333334f, 1f, 0.7f);
    public static readonly Color Note3Color = new(1f, 0.1882353f, 0.16862746f, 0.7f);
    public static readonly Color Note4Color = new(1f, 0.23529412f, 0.94509804f, 0.7f);

    /// <summary>Seconds between the sparkles a shown note leaves behind.</summary>
    const float SparkleInterval = 0.08f;

    public List<int> noteID = new();
    public bool isClicked;
    public bool showLine;

    /// <summary>The hint line; its child "bar" is what is drawn.</summary>
    public GameObject? line;

    /// <summary>The lane key shown on the note; empty where the host has no keyboard.</summary>
    public Label? keyMark;

    /// <summary>The ring last sent to this note.</summary>
    public RingNotes? s;

    ParticleBurst? particle;
    GameObject? bar;
    float sparkleClock;

    public List<int> NoteID
    {
        get => noteID;
        set => noteID = value;
    }

    protected override void Awake()
    {
        line ??= gameObject.Find("line");
        keyMark ??= gameObject.Find("key")?.GetComponent<Label>();
        bar = line?.Find("bar");
        particle = gameObject.Find("particle")?.GetComponent<ParticleBurst>();
        line?.SetActive(false);
    }

    /// <summary>Plays the note: a burst for its combo's size, the sound of every key it carries, then it hides.</summary>
    public void ProcessClick(int numNotes)
    {
        if (numNotes > 4) numNotes = 4;
        INoteParticleHost? host = SharedData.tutorial ? TutorialHooks.Particles : SSScenevellacord.Instance;
        host?.SpawnParticle(numNotes, transform.position);
        TouchSoundEffectManager.Instance?.PlayAudioNotes(noteID);
        gameObject.SetActive(false);
        isClicked = true;
    }

    public int GetMaxNoteID() => noteID.Count == 0 ? 0 : noteID.Max();

    /// <summary>Colours the note's sparkles for a combo of <paramref name="numNote"/> notes.</summary>
    public void ChangeMaterial(int numNote)
    {
        if (particle is null) return;
        particle.startColor = ColorFor(numNote);
        particle.endColor = particle.startColor.WithAlpha(0);
    }

    public static Color ColorFor(int numNote) => numNote switch
    {
        1 => Note1Color,
        2 => Note2Color,
        3 => Note3Color,
        4 => Note4Color,
        _ => Color.Clear,
    };

    protected override void Update()
    {
        UpdateLine();
        Sparkle();
    }

    void UpdateLine()
    {
        if (line is null) return;
        if (!showLine || s is null)
        {
            if (line.activeSelf) line.SetActive(false);
            return;
        }
        if (!line.activeSelf) line.SetActive(true);
        var d = s.transform.position - transform.position;
        var planar = new Vector2(d.X, d.Y).Length();
        var angle = MathF.Acos(planar > 0 ? Math.Clamp(d.X / planar, -1f, 1f) : 1f) * 180f / MathF.PI;
        line.transform.localScale = new Vector3((planar - 1.2f) * 25f, 200f, 1f);
        line.transform.localEulerAngles = new Vector3(0, 0, d.Y > 0 ? angle : -angle);
        if (bar is null) return;
        // The drawn bar runs from the edge of the note to the edge of the ring, whatever the scale above.
        var visible = planar > 1.2f;
        bar.SetActive(visible);
        if (visible) bar.transform.localPosition = new Vector3(planar * 0.5f / line.transform.localScale.X, 0, 0);
    }

    void Sparkle()
    {
        if (particle is null || particle.startColor.A <= 0) return;
        sparkleClock += Time.DeltaTime;
        if (sparkleClock < SparkleInterval) return;
        sparkleClock = 0;
        particle.Play();
    }

    public void OnSpawned()
    {
        noteID = new List<int>();
        isClicked = false;
        showLine = false;
        s = null;
        sparkleClock = 0;
        line?.SetActive(false);
        if (keyMark is not null) keyMark.text = "";
    }

    public void OnDespawned()
    {
        showLine = false;
        s = null;
    }
}
