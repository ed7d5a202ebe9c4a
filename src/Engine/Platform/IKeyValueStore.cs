namespace Brunela.Engine.Platform;

/// <summary>
/// Small persistent settings and progress: each key holds either an int or a string. Reading a key
/// as the other type gives the fallback. Changes are kept in memory until <see cref="Save"/>.
/// </summary>
public interface IKeyValueStore
{
    bool HasKey(string key);
    int GetInt(string key, int fallback = 0);
    void SetInt(string key, int value);
    string GetString(string key, string fallback = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
    void Save();
}
