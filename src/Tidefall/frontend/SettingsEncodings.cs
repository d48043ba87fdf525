using System.Buffers.Binary;
using Tidefall.Platform.Core;
using Tidefall.Platform.Storage;

namespace Tidefall.Frontend;

/// <summary>
/// Two values the settings store cannot hold directly. An int array is stored as Base64 text of a tag byte (1) followed
/// by each element as a little-endian 32-bit integer; a flag is stored as the integer 1 (true) or 0 (false).
/// </summary>
public static class SettingsEncodings
{
    const byte IntArrayTag = 1;

    public static string EncodeIntArray(IReadOnlyList<int>? values)
    {
        values ??= [];
        var bytes = new byte[1 + 4 * values.Count];
        bytes[0] = IntArrayTag;
        for (var i = 0; i < values.Count; i++)
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1 + 4 * i), values[i]);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The array in <paramref name="text"/>, or an empty one and one logged error when the text is not one.</summary>
    public static int[] DecodeIntArray(string text, string key, Log log)
    {
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { bytes = []; }
        // Also catches text that is not Base64, and empty text, which has no tag byte.
        if (bytes.Length == 0 || (bytes.Length - 1) % 4 != 0)
        {
            log.Error("Corrupt preference file for " + key);
            return [];
        }
        if (bytes[0] != IntArrayTag)
        {
            log.Error(key + " is not a " + nameof(Int32) + " array");
            return [];
        }
        var result = new int[(bytes.Length - 1) / 4];
        for (var i = 0; i < result.Length; i++)
            result[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1 + 4 * i));
        return result;
    }

    /// <summary>An absent key reads as an empty array.</summary>
    public static int[] GetIntArray(SettingsStore store, string key, Log log) =>
        store.HasKey(key) ? DecodeIntArray(store.GetString(key), key, log) : [];

    public static void SetIntArray(SettingsStore store, string key, IReadOnlyList<int>? values) =>
        store.SetString(key, EncodeIntArray(values));

    public static bool GetBool(SettingsStore store, string key, bool defaultValue = false) =>
        store.GetInt(key, defaultValue ? 1 : 0) == 1;

    public static void SetBool(SettingsStore store, string key, bool value) => store.SetInt(key, value ? 1 : 0);
}
