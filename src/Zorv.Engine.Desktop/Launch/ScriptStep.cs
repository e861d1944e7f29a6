using System.Numerics;

namespace Zorv.Engine.Desktop.Launch;

/// <summary>One line of a launcher script.</summary>
/// <param name="Line">1-based line in the script file, for error messages.</param>
/// <param name="Frames">Frames to wait (<see cref="ScriptStepKind.Wait"/>).</param>
/// <param name="Position">Window pixels, y down (pointer steps).</param>
/// <param name="Text">Log text, key name, typed text, screenshot path or state name.</param>
/// <param name="Amount">Wheel notches (<see cref="ScriptStepKind.Wheel"/>); 1 holds and 0 lets go of Ctrl (<see cref="ScriptStepKind.Ctrl"/>).</param>
/// <param name="Argument">What a state is asked about (<see cref="ScriptStepKind.WaitUntil"/>), empty when nothing.</param>
public sealed record ScriptStep(int Line, ScriptStepKind Kind, int Frames = 0, Vector2 Position = default, string Text = "", float Amount = 0f, string Argument = "");
