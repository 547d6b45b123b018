/*
 * Tests the mixer by rendering into arrays, with no sound device involved. Decode replaces the
 * real decoder with constant-level samples described by their names, so output values can be
 * worked out by hand. Make builds a mixer whose bank decodes during Add, and Render pulls
 * interleaved left and right samples. The tests on readiness, on-demand decoding and worker limits
 * build their own banks, which decode in the background, and use events or WaitAll to control the
 * timing.
 */
using Vellacord.Platform;

namespace Vellacord.Tests.Platform;

public sealed class MixerTests
{
    // Sounds named "level:N" are N frames of a constant level; "fail" cannot be decoded.
    static PcmSample? Decode(string name)
    {
        // The name is split at hyphens: "level-20000-100" is 100 frames at level 20000. The array
        // has two values a frame, left and right. Other names give null, which means the sound
        // cannot be decoded.
        var file = Path.GetFileName(name);
        if (!file.StartsWith("level", StringComparison.Ordinal)) return null;
        var parts = file.Split('-');
        var level = short.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        var frames = int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
        return new PcmSample(Enumerable.Repeat(level, 2 * frames).ToArray());
    }

    static (Mixer mixer, MixerSoundPool pool) Make(int streams = 4)
    {
        // With background set to false a sound is decoded by the time Add returns, so tests can
        // play it without waiting.
        var mixer = new Mixer(48000, new SampleBank(Decode, background: false));
        return (mixer, mixer.CreatePool(streams));
    }

    static short[] Render(Mixer mixer, int frames)
    {
        var output = new short[2 * frames];
        mixer.Render(output);
        return output;
    }

    [Fact]
    public void Voices_sum_at_a_centred_pan_and_clip_at_full_scale()
    {
        var (mixer, pool) = Make();
        var id = mixer.Bank.Add("level-20000-100");
        pool.Play(id, 1);
        var one = Render(mixer, 4);
        // A centred voice reaches each side at about 0.7071 of its level: 20000 gives 14142, with
        // one step allowed for rounding.
        Assert.All(one, s => Assert.InRange(s, 14141, 14143));
        pool.Play(id, 1);
        pool.Play(id, 1);
        pool.Play(id, 1);
        // Four voices: 4 x 14142 is past the 16-bit range, which holds.
        Assert.All(Render(mixer, 4), s => Assert.Equal(short.MaxValue, s));
    }

    [Fact]
    public void A_voice_ends_with_its_sample_and_a_loop_plays_it_again()
    {
        var (mixer, pool) = Make();
        var id = mixer.Bank.Add("level-1000-3");
        // The loop value counts repeats after the first pass, so 3 frames play twice and fill 6 of
        // the 8 rendered frames.
        pool.Play(id, 1, loop: 1);
        var output = Render(mixer, 8);
        var left = Enumerable.Range(0, 8).Select(i => output[2 * i] > 0).ToArray();
        Assert.Equal(new[] { true, true, true, true, true, true, false, false }, left);
        // Rendering past the end has released the voice.
        Assert.Equal(0, pool.ActiveVoices);
    }

    [Fact]
    public void The_oldest_voice_of_a_full_pool_gives_way_and_other_pools_keep_theirs()
    {
        var (mixer, pool) = Make(streams: 2);
        var other = mixer.CreatePool(2);
        var id = mixer.Bank.Add("level-100-1000");
        other.Play(id, 1);
        // The pool has two streams, so the third play ends the first voice. Play ids grow, and the
        // voice in the other pool counts toward neither limit.
        var first = pool.Play(id, 1);
        pool.Play(id, 1);
        var third = pool.Play(id, 1);
        Assert.True(third > first);
        Assert.Equal(2, pool.ActiveVoices);
        Assert.Equal(1, other.ActiveVoices);
        pool.StopAll();
        Assert.Equal(0, pool.ActiveVoices);
        Assert.Equal(1, other.ActiveVoices);
    }

    [Fact]
    public void A_sound_still_decoding_is_not_ready_and_its_play_starts_at_its_first_frame_once_decoded()
    {
        // Holds the decoder back until the test releases it, which keeps the sound in its loading
        // state. The time limit inside the decoder prevents a failed test from blocking a worker
        // for good.
        using var release = new ManualResetEventSlim();
        var mixer = new Mixer(48000, new SampleBank(name =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return Decode(name);
        }));
        var pool = mixer.CreatePool(4);
        var id = pool.Load(Path.Combine(Path.GetTempPath(), "level-1000-2"));
        Assert.Equal(0, id);
        id = mixer.Bank.Add("level-1000-2");
        Assert.False(pool.IsReady(id));
        Assert.NotEqual(0, pool.Play(id, 1));
        // The render asks for 4 frames, more than the sound's 2. If the waiting voice moved
        // forward during this silence, nothing would be left to hear after decoding.
        Assert.All(Render(mixer, 4), s => Assert.Equal(0, s));
        release.Set();
        Assert.True(mixer.Bank.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.True(pool.IsReady(id));
        var output = Render(mixer, 3);
        // 1000 at a centred pan is 707, for two frames of two sides, followed by silence.
        Assert.Equal(new short[] { 707, 707, 707, 707, 0, 0 }, output);
    }

    [Fact]
    public void A_bank_on_demand_decodes_only_what_is_prepared_checked_or_played()
    {
        // The decoder runs on background threads, so the names go into a concurrent collection.
        var decoded = new System.Collections.Concurrent.ConcurrentBag<string>();
        var mixer = new Mixer(48000, new SampleBank(name =>
        {
            decoded.Add(name);
            return Decode(name);
        })
        { OnDemand = true });
        var pool = mixer.CreatePool(4);
        var prepared = mixer.Bank.Add("level-1000-2");
        var checkedOne = mixer.Bank.Add("level-2000-2");
        var played = mixer.Bank.Add("level-3000-2");
        mixer.Bank.Add("level-4000-2");
        // Four sounds were added but none requested, so WaitAll has nothing to wait for and no
        // decode may have happened.
        Assert.True(mixer.Bank.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Empty(decoded);

        pool.Prepare(prepared);
        // The answer is discarded because asking is what starts the decode.
        _ = pool.IsReady(checkedOne);
        Assert.NotEqual(0, pool.Play(played, 1));
        Assert.True(mixer.Bank.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "level-1000-2", "level-2000-2", "level-3000-2" }, decoded.Order());
        Assert.True(pool.IsReady(prepared) && pool.IsReady(checkedOne) && pool.IsReady(played));
        // The played voice waited for its sound and starts at its first frame.
        Assert.Equal(new short[] { 2121, 2121, 2121, 2121, 0, 0 }, Render(mixer, 3));
        // Three decoded sounds of 2 frames, 2 sides and 2 bytes make 24 bytes; the fourth, not
        // decoded, adds nothing.
        Assert.Equal(3 * 2 * 2 * sizeof(short), mixer.Bank.Bytes);
    }

    [Fact]
    public void A_bank_decodes_no_more_sounds_at_once_than_it_has_workers()
    {
        using var release = new ManualResetEventSlim();
        var running = 0;
        var most = 0;
        var order = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var bank = new SampleBank(name =>
        {
            // Counts the decoders now running and keeps the highest count seen. Both variables are
            // touched by several threads, hence the interlocked operations.
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            release.Wait(TimeSpan.FromSeconds(10));
            order.Enqueue(name);
            Interlocked.Decrement(ref running);
            return Decode(name);
        })
        { Workers = 2 };
        var names = Enumerable.Range(1, 8).Select(i => $"level-{i}000-1").ToArray();
        var ids = names.Select(bank.Add).ToArray();
        // Waits until two decoders are held at the event. While they are held no sound can finish,
        // so none of the eight may report ready.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, TimeSpan.FromSeconds(10)));
        Assert.All(ids, id => Assert.False(bank.IsReady(id)));
        release.Set();
        Assert.True(bank.WaitAll(TimeSpan.FromSeconds(10)));

        Assert.Equal(2, most);
        Assert.All(ids, id => Assert.True(bank.IsReady(id)));
        // Each sound decoded once, by the two workers taking turns at one queue.
        Assert.Equal(names.Order(), order.Order());
    }

    /// <summary>
    /// Raises target to value unless it is already as high. The exchange succeeds only if target
    /// still equals the value read; otherwise the loop reads again. With target 1 and value 2,
    /// another thread storing 3 first makes the exchange fail, and the next check, 2 &gt; 3, ends
    /// the loop.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            if (Interlocked.CompareExchange(ref target, value, seen) == seen) return;
        }
    }

    [Fact]
    public void A_sound_that_fails_to_decode_is_ready_but_silent_and_a_name_in_memory_is_loaded_once()
    {
        var (mixer, pool) = Make();
        var bad = mixer.Bank.Add("fail");
        // Ready means that decoding has ended, not that there is sound: Play then returns 0,
        // meaning no voice.
        Assert.True(pool.IsReady(bad));
        Assert.Equal(0, pool.Play(bad, 1));
        // Data without the "OggS" mark at its start gives id 0.
        Assert.Equal(0, pool.Load("not ogg", new byte[] { 1, 2, 3, 4 }));
        var ogg = "OggS and more"u8.ToArray();
        var a = pool.Load("piano/60", ogg);
        Assert.Equal(a, pool.Load("piano/60", ogg));
        // A name loaded from memory and the same name added to the bank are separate sounds.
        Assert.NotEqual(a, mixer.Bank.Add("piano/60"));
    }

    [Fact]
    public void The_spectrum_is_of_what_the_pool_has_just_mixed()
    {
        var (mixer, pool) = Make();
        var bands = new float[64];
        // A pool that has mixed nothing still reports success, with zeros in the bands.
        Assert.True(pool.GetSpectrum(bands));
        Assert.All(bands, b => Assert.Equal(0, b));
        // A sine at band 8 of 64 (bin 8 of a 128-point block), at full scale on the left.
        var frames = 4096;
        var data = new short[2 * frames];
        // 8 cycles in 128 frames is one cycle every 16 frames, or 3000 Hz at 48000 frames a
        // second. The right side stays 0.
        for (var i = 0; i < frames; i++) data[2 * i] = (short)(32767 * Math.Sin(2 * Math.PI * 8 * i / 128));
        var bank = new Mixer(48000, new SampleBank(_ => new PcmSample(data), background: false));
        var sinePool = bank.CreatePool(4);
        sinePool.Play(bank.Bank.Add("sine"), 1);
        // Rendering 1000 frames gives the pool far more than one 128-point block to analyse.
        Render(bank, 1000);
        sinePool.GetSpectrum(bands);
        var peak = Array.IndexOf(bands, bands.Max());
        Assert.Equal(8, peak);
        Assert.InRange(bands[8], 0.5f, 1.1f);
    }

    [Fact]
    public void An_unloaded_sound_stops_its_voices_and_a_new_load_of_its_name_decodes_it_again()
    {
        // A plain counter is enough because this bank decodes on the calling thread.
        var decodes = 0;
        var mixer = new Mixer(48000, new SampleBank(name =>
        {
            decodes++;
            return Decode(name);
        }, background: false));
        var pool = mixer.CreatePool(4);
        var id = mixer.Bank.Add("level-1000-100");
        pool.Play(id, 1);
        pool.Unload(id);
        Assert.Equal(0, pool.ActiveVoices);
        // The bank keeps the entry but drops its samples, so Play returns 0 until the sound is
        // added again.
        Assert.Null(mixer.Bank.Get(id)!.Pcm);
        Assert.Equal(0, pool.Play(id, 1));
        Assert.All(Render(mixer, 4), s => Assert.Equal(0, s));

        // Adding the name again brings back the same id and runs the decoder a second time, after
        // which the sound plays from its new samples.
        Assert.Equal(id, mixer.Bank.Add("level-1000-100"));
        Assert.Equal(2, decodes);
        Assert.NotEqual(0, pool.Play(id, 1));
        Assert.All(Render(mixer, 2), s => Assert.Equal(707, s));
    }
}
