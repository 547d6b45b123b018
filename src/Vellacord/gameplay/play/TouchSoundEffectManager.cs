using Vellacord.Platform;

namespace Vellacord.Gameplay;

/// <summary>
/// Sounds the piano: one loaded sample per key of the current instrument, played through a
/// low-latency pool of four voices. There is no backing track; what the player hears is what they play.
/// </summary>
public sealed class TouchSoundEffectManager : Component
{
    public const int MaxStreams = 4;
    public const int BuiltInFirstKey = 21;
    public const int BuiltInKeyCount = 89;

    public int midiNotes = BuiltInFirstKey;
    public Dictionary<int, int> DicAudioAndroid = new();

    /// <summary>Background sound allowed; screens that host play clear it while shown.</summary>
    public bool isPlay = true;

    ISoundPool? pool;
    bool samplesReady;
    readonly HashSet<int> builtInIds = new();
    readonly HashSet<int> wantedKeys = new();

    public static TouchSoundEffectManager? Instance => Singleton.Get<TouchSoundEffectManager>();

    public ISoundPool? Pool => pool;

    /// <summary>
    /// True once every sample a play asked for (<see cref="PrepareKeys"/>), or else every sample of
    /// the current instrument, can sound; they decode in the background.
    /// </summary>
    public bool SamplesReady
    {
        get
        {
            if (samplesReady || pool is null) return true;
            foreach (var (key, id) in DicAudioAndroid)
            {
                if ((wantedKeys.Count == 0 || wantedKeys.Contains(key)) && !pool.IsReady(id)) return false;
            }
            return samplesReady = true;
        }
    }

    /// <summary>
    /// The keys a song plays, decoded now so that its play can wait for them: the others are
    /// decoded only when first played, and take no memory until then.
    /// </summary>
    public void PrepareKeys(IEnumerable<int> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        wantedKeys.Clear();
        foreach (var key in keys) wantedKeys.Add(key);
        samplesReady = false;
        if (pool is null) return;
        foreach (var key in wantedKeys)
        {
            if (DicAudioAndroid.TryGetValue(key, out var id)) pool.Prepare(id);
        }
    }

    /// <summary>
    /// Starts decoding keys about to be sounded outside a play (a preview, the calibration beat)
    /// without changing what a play waits for.
    /// </summary>
    public void Prepare(IEnumerable<int> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (pool is null) return;
        foreach (var key in keys)
        {
            if (DicAudioAndroid.TryGetValue(key, out var id)) pool.Prepare(id);
        }
    }

    /// <summary>True once every one of these keys can sound at once (a key without a sample is never waited for).</summary>
    public bool Ready(IEnumerable<int> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (pool is null) return true;
        foreach (var key in keys)
        {
            if (DicAudioAndroid.TryGetValue(key, out var id) && !pool.IsReady(id)) return false;
        }
        return true;
    }

    /// <summary>The resource name of the built-in sample of a key.</summary>
    public static string BuiltInSample(int key) => "GrandPiano/" + key + ".ogg";

    protected override void Awake()
    {
        if (!Singleton.Claim(this))
        {
            GameObject.Destroy(this);
            return;
        }
        pool = SoundPool.Create(MaxStreams);
        DicAudioAndroid = new Dictionary<int, int>();
        var missing = 0;
        for (var i = 0; i < BuiltInKeyCount; i++)
        {
            var key = i + midiNotes;
            var id = pool.Load(BuiltInSample(key));
            if (id == 0) missing++;
            else
            {
                DicAudioAndroid[key] = id;
                builtInIds.Add(id);
            }
        }
        if (missing > 0) Log.Error($"{missing} of the {BuiltInKeyCount} grand piano samples could not be loaded; those keys stay silent");
    }

    protected override void OnDestroy()
    {
        Singleton.Release(this);
    }

    /// <summary>Starts the sample of every key, in list order; keys below the instrument are skipped.</summary>
    public void PlayAudioNotes(List<int> noteID)
    {
        if (pool is null) return;
        foreach (var key in noteID)
        {
            if (key < midiNotes) continue;
            if (!DicAudioAndroid.TryGetValue(key, out var soundId))
            {
                Log.Error($"No sample for key {key} in the current instrument");
                continue;
            }
            try
            {
                if (pool.Play(soundId, 1f, -1f, 1, 0, 1f) == 0) Log.Error($"The sound pool could not play key {key}");
            }
            catch (Exception e)
            {
                Log.Error($"The sound pool failed to play key {key}: {e.Message}");
            }
        }
    }

    /// <summary>Switches to another instrument's samples, the first for key <paramref name="minnotes"/>.</summary>
    public void ChangeMusicalInstrument(AudioSample[] a, int minnotes)
    {
        ArgumentNullException.ThrowIfNull(a);
        if (pool is null) return;
        midiNotes = minnotes;
        var map = new Dictionary<int, int>();
        for (var i = 0; i < a.Length; i++)
        {
            var id = a[i].LoadInto(pool);
            if (id == 0) Log.Error($"Could not load instrument sample \"{a[i].Name}\"");
            else map[minnotes + i] = id;
            if (id != 0 && a[i].Data is null && a[i].Name.StartsWith("GrandPiano/", StringComparison.Ordinal)) builtInIds.Add(id);
        }
        // The instrument left behind gives its samples back; the grand piano stays, the other
        // sounds of the game (fanfares) play its keys.
        foreach (var old in DicAudioAndroid.Values)
        {
            if (!builtInIds.Contains(old) && !map.ContainsValue(old)) pool.Unload(old);
        }
        DicAudioAndroid = map;
        samplesReady = false;
    }

    /// <summary>Switches to samples loaded by their resource names or file paths.</summary>
    public void ChangeMusicalInstrument(string[] a, int minnotes)
    {
        ArgumentNullException.ThrowIfNull(a);
        ChangeMusicalInstrument(a.Select(name => new AudioSample(name)).ToArray(), minnotes);
    }

    public void StopSoundGround() => isPlay = false;

    public void PlaySoundGround() => isPlay = true;
}
