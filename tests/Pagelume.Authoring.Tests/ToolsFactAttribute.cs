namespace Pagelume.Authoring.Tests;

/// <summary>A fact that needs external programs; it is reported as skipped where they are missing.</summary>
public sealed class ToolsFactAttribute : FactAttribute
{
    public ToolsFactAttribute(params string[] programs)
    {
        var missing = programs.Where(p => !Tools.Exists(p)).ToList();
        if (missing.Count > 0)
        {
            Skip = "not installed: " + string.Join(", ", missing);
        }
    }
}
