namespace Vellacord.Platform;

/// <summary>
/// The frame loop every host shares (the window, the tests, the tools, the benchmarks): the real
/// length of each frame is accumulated and the world is stepped in fixed steps, so a play runs the
/// same steps at 20 and at 144 frames per second. Drawing then reads positions between the last
/// two steps (<see cref="Transform.drawPosition"/>), by the share of the next step already elapsed.
/// </summary>
public sealed class FixedStepLoop
{
    /// <summary>The length of one world step in seconds.</summary>
    public const float DefaultStep = 1f / 120;

    /// <summary>A longer frame (a stall, a dragged window) counts as this long, so the game never races to catch up.</summary>
    public const float DefaultLongestFrame = 0.1f;

    // Frame lengths such as 1/60 s are not exact in binary; without slack a run of them would now
    // and then give one step too few and the next frame one too many.
    const double Slack = 1e-6;

    readonly InputQueue input = new();
    double accumulated;

    public FixedStepLoop(World world, float step = DefaultStep, float longestFrame = DefaultLongestFrame)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!(step > 0)) throw new ArgumentOutOfRangeException(nameof(step), "a step must last longer than 0 s");
        World = world;
        Step = step;
        LongestFrame = longestFrame;
    }

    public World World { get; }

    public float Step { get; }

    public float LongestFrame { get; }

    /// <summary>Steps run since the loop began.</summary>
    public long Steps { get; private set; }

    /// <summary>
    /// One frame of the host: <paramref name="realDelta"/> seconds have passed and <paramref name="frameInput"/>
    /// was read. Runs as many world steps as have fallen due (none in a short frame: the input then
    /// waits for the next step, unless it brings a press or a release) and returns how many.
    /// </summary>
    public int Frame(float realDelta, InputFrame? frameInput = null)
    {
        if (!(realDelta > 0)) realDelta = 0;
        accumulated += Math.Min(realDelta, LongestFrame);
        input.Add(frameInput ?? InputFrame.Empty);
        var steps = 0;
        while (accumulated + Slack >= Step)
        {
            accumulated = Math.Max(0, accumulated - Step);
            World.StepOfFrame = steps;
            World.Step(Step, input.Next());
            steps++;
        }
        // A press or a release in a frame with no step of its own runs the next step at once, a
        // little early, so a tap sounds without waiting for the step's slot; the frames after make
        // the time up. The steps stay fixed; only when one runs moves, by less than a step.
        if (steps == 0 && accumulated >= 0 && frameInput is not null && InputQueue.HasNews(frameInput))
        {
            accumulated -= Step;
            World.StepOfFrame = 0;
            World.Step(Step, input.Next());
            steps++;
        }
        World.StepOfFrame = 0;
        Steps += steps;
        World.Interpolation = (float)Math.Clamp(accumulated / Step, 0, 1);
        return steps;
    }
}
