using System.Numerics;
using Vellacord.Data;
using Vellacord.Platform;

namespace Vellacord.Gameplay;

// Building the level, the song clock and the falling combos.
public sealed partial class VellacordGamePlay
{
    // Combos are made into objects this many seconds of song time before they are due to show.
    const float BuildAhead = 0.5f;

    // Every combo of the level, in time order; those before nextPlan have been made into objects.
    List<ComboPlan> plans = new();
    int nextPlan;

    public IReadOnlyList<ComboPlan> Plans => plans;

    /// <summary>Combos of the level not yet made into objects.</summary>
    public int PendingCombos => plans.Count - nextPlan;

    /// <summary>Rebuilds the level and starts the clock.</summary>
    public void StartGame()
    {
        // The clock goes back before the build, which makes only the combos near the start into objects.
        currentTime = -(data?.delay ?? 0);
        ClearAllNotes();
        PrepareGameVariables();
        CreateNotes();
        currentState = GameState.Playing;
        currentTime = -(data?.delay ?? 0);
        tapOffsetMs = Services.TapOffsetSetting.Ms;
        clockTrail.Clear();
    }

    /// <summary>Returns every combo and its notes to the pool.</summary>
    public void ClearAllNotes()
    {
        foreach (var combo in comboList.Values)
        {
            combo.ClearNoteObjects();
            if (!combo.IsDestroyed) World.Pool.Despawn(combo.gameObject);
        }
        comboList.Clear();
        noteCombos.Clear();
        plans = new List<ComboPlan>();
        nextPlan = 0;
    }

    /// <summary>Reads the song's key range and the geometry of the screen frame.</summary>
    public void PrepareGameVariables()
    {
        if (data?.notesData is not { } notes)
        {
            Log.Warning(NoNotesWarning);
            return;
        }
        if (notes.Count == 0)
        {
            Fail("The song has no notes to play");
            return;
        }
        MeasureField(notes);
    }

    /// <summary>Plans every combo of the song; the first ones become objects at once, the rest as the clock nears them.</summary>
    public void CreateNotes()
    {
        if (data?.notesData is not { } notes)
        {
            Log.Warning(NoNotesWarning);
            return;
        }
        noteSpeed = data.beatsPerMinute / 10f;
        speedFactor = SpeedRules.Factor(SharedData.gameSpeed);
        plans = PlanCombos(notes);
        nextPlan = 0;
        noteCombos = new List<NoteCombo>();
        comboList = new SortedList<float, NoteCombo>();
        listNotesSize = currNotesSize = plans.Count;
        SharedData.Notessize = plans.Count;
        PlayTimings.Reset();
        BuildDueCombos();
    }

    // Keeps combo 0 and every combo that can show soon as objects; nothing further ahead costs a thing per frame.
    void BuildDueCombos()
    {
        while (nextPlan < plans.Count
               && (noteCombos.Count == 0 || plans[nextPlan].TimeAppear <= currentTime + timeToSpawnNoteInAdvance + BuildAhead))
        {
            AddCombo(plans[nextPlan++]);
        }
    }

    /// <summary>The song clock and the falling combos, once a frame.</summary>
    public void UpdateGameStep()
    {
        if (Time.TimeScale <= 0 || currentState != GameState.Playing) return;
        BuildDueCombos();
        if (noteCombos.Count == 0) return;
        var bottom = ScreenBoundingBox.Instance?.Bottom;
        if (bottom is null) return;
        var bottomY = bottom.transform.position.Y;
        var y0 = noteCombos[0].transform.position.Y;

        // The first reach comes before the bottom edge: a combo that ever got below the edge must
        // still end the opening pause, or the play would go on playing itself.
        if (ReachingFirstTime())
        {
            currentState = GameState.Paused;
            if (SSScenevellacord.Instance is { } host) host.WaitForProsess(0, 0.5f);
            else EndFirstReach();
        }
        if (y0 < bottomY) return;

        Advance(y0, bottomY);
    }

    // Combo 0 has come within reach of the touches for the first time this play.
    bool ReachingFirstTime() => firsttimePlayNotes && noteCombos.Count > 0 && maximumLocationPlayNotes is not null
        && noteCombos[0].transform.position.Y < maximumLocationPlayNotes.transform.position.Y;

    /// <summary>Learn mode (and the start of any play): plays combo 0 itself when it reaches the ideal point.</summary>
    public void LearnSongPlay()
    {
        if (noteCombos.Count > 0 && scoreDotMid is not null)
        {
            var combo = noteCombos[0];
            if (combo.gameObject.activeSelf && combo.transform.position.Y - scoreDotMid.transform.position.Y <= 0)
            {
                combo.ProcessNoteClick(Vector3.Zero);
            }
        }
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.phase == TouchPhase.Began && InPauseCorner(touch.position))
            {
                PauseGame();
                break;
            }
        }
    }

    /// <summary>Takes combo 0 off the list once it is done and keeps the next one built.</summary>
    void RemoveCombo(NoteCombo combo)
    {
        DropCombo(combo);
        BuildDueCombos();
        currNotesSize = noteCombos.Count + PendingCombos;
    }
}
