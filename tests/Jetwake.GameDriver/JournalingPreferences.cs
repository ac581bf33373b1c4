using System.Text.Json;
using Jetwake.Platform;

namespace Jetwake.GameDriver;

/// <summary>
/// The game's file store, with every frame's changes announced on standard output before they are written
/// ("W" and the changes) and the word "D" once the write has returned. A test that kills this process
/// knows the values that were ever written and the last ones that were surely on disk.
/// </summary>
public sealed class JournalingPreferences : IPreferenceBacking
{
    private readonly FilePreferences _inner;
    private readonly TextWriter _out;
    private readonly SortedDictionary<string, string> _pending = new(StringComparer.Ordinal);

    public JournalingPreferences(FilePreferences inner, TextWriter output)
    {
        _inner = inner;
        _out = output;
    }

    public bool TryGetInt(string key, out int value) => _inner.TryGetInt(key, out value);
    public bool TryGetFloat(string key, out float value) => _inner.TryGetFloat(key, out value);
    public bool HasKey(string key) => _inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        _inner.SetInt(key, value);
        _pending[key] = "i:" + value;
    }

    public void SetFloat(string key, float value)
    {
        _inner.SetFloat(key, value);
        _pending[key] = "f:" + BitConverter.SingleToInt32Bits(value);
    }

    public void Flush()
    {
        if (_pending.Count == 0)
        {
            _inner.Flush();
            return;
        }
        // One write call for the whole line, so a kill leaves it whole or (without its newline) not at all.
        _out.Write("W " + JsonSerializer.Serialize(_pending) + "\n");
        _out.Flush();
        _pending.Clear();
        _inner.Flush();
        if (_inner.SaveError is null)
        {
            _out.Write("D\n");
            _out.Flush();
        }
    }
}
