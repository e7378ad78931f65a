namespace Pagelume.Engine.Platform;

/// <summary>Text and integer values by key that survive restarts. An absent key reads "" or 0.</summary>
public interface IStoredSettings
{
    /// <summary>The stored text, or "" when the key is absent.</summary>
    string GetString(string key);

    /// <summary>The stored integer, or 0 when the key is absent.</summary>
    int GetInt(string key);

    /// <summary>Stores a text value and persists it at once.</summary>
    void SetString(string key, string value);

    /// <summary>Stores an integer value and persists it at once.</summary>
    void SetInt(string key, int value);

    /// <summary>Whether the key holds a value.</summary>
    bool HasKey(string key);

    /// <summary>Removes a key.</summary>
    void DeleteKey(string key);
}
