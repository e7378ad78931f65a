namespace Pagelume.Engine.Core;

/// <summary>
/// Makes a screen's objects in code. It yields its own progress (0 to 1) between chunks of work,
/// so a background load can report honest progress; a plain load runs it to the end at once.
/// </summary>
public delegate IEnumerable<float> ScreenBuilder(Screen screen);
