using System.Diagnostics;
using System.Numerics;
using Zorv.Engine.Desktop.Input;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Launch;

/// <summary>
/// Plays a launcher script into the raw input of each frame, so scripted runs go through the same
/// touch and key path as a user at the window. While it plays it owns the pointer and the keys.
/// </summary>
public sealed class ScriptPlayer : IDisposable
{
    /// <summary>Frames a click holds the button: the window samples buttons once a frame, so one is not enough.</summary>
    public const int CLICK_HOLD_FRAMES = 2;
    /// <summary>How long a wait-log or wait-until step waits before the script fails: a bound on a hang, not a measure of speed.</summary>
    public static readonly TimeSpan DefaultWaitTimeout = TimeSpan.FromSeconds(30);

    private readonly IReadOnlyList<ScriptStep> m_steps;
    private readonly TimeSpan m_waitTimeout;
    private readonly List<string> m_logLines = new();
    private readonly object m_logLock = new();
    private int m_logScanFrom;
    private int m_index;
    private int m_waitFrames = -1;
    private int m_clickPhase;
    private Stopwatch? m_waitClock;
    private Vector2 m_pointer;
    private bool m_pointerDown;
    private Key m_keyThisFrame = Key.None;
    private bool m_ctrl;
    private float m_wheelThisFrame;

    public ScriptPlayer(IReadOnlyList<ScriptStep> steps, TimeSpan? waitTimeout = null)
    {
        m_steps = steps;
        m_waitTimeout = waitTimeout ?? DefaultWaitTimeout;
        // Lines are collected from the start, so a line logged before its wait-log step still counts.
        Log.LineLogged += OnLineLogged;
    }

    public bool IsFinished => m_index >= m_steps.Count || QuitRequested;
    public bool QuitRequested { get; private set; }
    /// <summary>Why the script stopped early (a wait-log that timed out), or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>What wait-until steps ask about; the scene defines its states here before the first frame.</summary>
    public ScriptStates States { get; } = new();
    /// <summary>Set during a frame whose picture the host must save; the host clears it.</summary>
    public string? PendingScreenshot { get; set; }

    /// <summary>Runs steps until one takes this frame, and writes the script's input into <paramref name="frame"/>.</summary>
    public void Advance(RawInputFrame frame)
    {
        // A scripted key is held for exactly one frame.
        m_keyThisFrame = Key.None;
        m_wheelThisFrame = 0f;

        bool frameTaken = false;
        while (!frameTaken && !IsFinished)
            frameTaken = RunCurrentStep(frame);

        frame.Pointer = m_pointer;
        frame.PointerDown = m_pointerDown;
        frame.SecondaryDown = false;
        frame.Ctrl = m_ctrl;
        frame.Wheel = m_wheelThisFrame;
        frame.KeysHeld.Clear();
        if (m_keyThisFrame != Key.None)
            frame.KeysHeld.Add(m_keyThisFrame);
    }

    /// <summary>Returns true when the step used up this frame.</summary>
    private bool RunCurrentStep(RawInputFrame frame)
    {
        ScriptStep step = m_steps[m_index];
        switch (step.Kind)
        {
            case ScriptStepKind.Wait:
                if (m_waitFrames < 0)
                    m_waitFrames = step.Frames;
                if (m_waitFrames == 0)
                {
                    m_waitFrames = -1;
                    m_index++;
                    return false;
                }
                m_waitFrames--;
                return true;

            case ScriptStepKind.WaitLog:
                return Await(ConsumeLogLine(step.Text), step, $"no log line containing '{step.Text}'");

            case ScriptStepKind.WaitUntil:
                if (!States.TryCheck(step.Text, step.Argument, out bool holds))
                {
                    Fail($"Script line {step.Line}: no state '{step.Text}'; the states are {string.Join(", ", States.Names)}.");
                    return true;
                }
                string what = step.Argument.Length == 0 ? step.Text : step.Text + " " + step.Argument;
                return Await(holds, step, $"'{what}' did not hold");

            case ScriptStepKind.Click:
                // Down, hold, up: each of the phases takes its own frames.
                m_pointer = step.Position;
                if (m_clickPhase < CLICK_HOLD_FRAMES)
                {
                    m_pointerDown = true;
                    m_clickPhase++;
                    return true;
                }
                m_pointerDown = false;
                m_clickPhase = 0;
                m_index++;
                return true;

            case ScriptStepKind.Down:
                m_pointer = step.Position;
                m_pointerDown = true;
                m_index++;
                return true;

            case ScriptStepKind.Move:
                m_pointer = step.Position;
                m_index++;
                return true;

            case ScriptStepKind.Up:
                m_pointer = step.Position;
                m_pointerDown = false;
                m_index++;
                return true;

            case ScriptStepKind.Key:
                ScriptKeys.TryParse(step.Text, out m_keyThisFrame);
                m_index++;
                return true;

            case ScriptStepKind.Type:
                frame.Typed.Append(step.Text);
                m_index++;
                return true;

            case ScriptStepKind.Screenshot:
                PendingScreenshot = step.Text;
                m_index++;
                return true;

            case ScriptStepKind.Wheel:
                m_wheelThisFrame = step.Amount;
                m_index++;
                return true;

            case ScriptStepKind.Ctrl:
                m_ctrl = step.Amount > 0f;
                m_index++;
                return false;

            case ScriptStepKind.Quit:
                QuitRequested = true;
                m_index++;
                return true;

            default:
                throw new InvalidOperationException($"Unhandled script step {step.Kind}");
        }
    }

    /// <summary>Moves past a waiting step once its condition is met; a wait that runs out ends the script.</summary>
    private bool Await(bool met, ScriptStep step, string failure)
    {
        m_waitClock ??= Stopwatch.StartNew();
        if (met)
        {
            m_waitClock = null;
            m_index++;
            return false;
        }
        if (m_waitClock.Elapsed > m_waitTimeout)
            Fail($"Script line {step.Line}: {failure} within {m_waitTimeout.TotalSeconds:0} s.");
        return true;
    }

    private void Fail(string failure)
    {
        Failure = failure;
        Log.Error(failure);
        QuitRequested = true;
    }

    private void OnLineLogged(LogEntry entry)
    {
        lock (m_logLock)
            m_logLines.Add(entry.Message);
    }

    /// <summary>Finds the text in a line not yet matched by an earlier wait-log, and moves past it.</summary>
    private bool ConsumeLogLine(string text)
    {
        lock (m_logLock)
        {
            for (int i = m_logScanFrom; i < m_logLines.Count; i++)
            {
                if (m_logLines[i].Contains(text, StringComparison.Ordinal))
                {
                    m_logScanFrom = i + 1;
                    return true;
                }
            }
        }
        return false;
    }

    public void Dispose() => Log.LineLogged -= OnLineLogged;
}
