namespace Pagelume.Fuzz.Targets;

/// <summary>Words of the catalogue's JSON answers, for mutators.</summary>
public static class CatalogueTokens
{
    /// <summary>Member names, values and hostile ids.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "false", "0", "-1", "1.5", "2147483648", "1e400", "\"\\u0000\"",
        "\"books\"", "\"units\"", "\"words\"", "\"id\"", "\"name\"", "\"img\"", "\"api\"", "\"recog\"", "\"version\"", "\"info\"",
        "\"download_size\"", "\"book\"", "\"num\"", "\"la_name\"", "\"eng_name\"", "\"unit\"", "\"la\"", "\"en\"", "\"sound\"",
        "\"target\"", "\"ar_only\"", "\"1\"", "\"2\"", "\"../x\"", "\"a/b\"", "\"/etc/passwd\"", "\"C:\\\\x\"", "\"..\"", "\".\"",
        "\"1?time=2\"", "\"" + CatalogueSandbox.Server + "1/x.png\"", "\"" + CatalogueSandbox.Server + "../../x\"",
        "\"" + CatalogueSandbox.Server + "%2e%2e%2fx\"", "\"file:///etc/passwd\"", "\"http://127.0.0.1:9/\"",
    ];
}
