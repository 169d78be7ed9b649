// Typed values of the save store over its three base maps: bools, longs and block coordinates as ints,
// vectors and arrays as one base-64 string whose first byte names the array's kind; numbers little-endian.
using System.Numerics;
using Cubeholm.Platform;

namespace Cubeholm.Save;

public sealed partial class Saving
{
    /// <summary>
    /// The number is stored as byte 0 of each encoded array, so it is part of the save format.
    /// Renumbering a member would make arrays already on disk be refused or read as another kind.
    /// </summary>
    public enum ArrayType : byte { Float = 0, Int32 = 1, Bool = 2, String = 3, Vector2 = 4, Vector3 = 5, Quaternion = 6, Color = 7 }

    // Cursor of the array encoder: the next byte to read or write.
    int idx;

    // Scalars

    public bool SetBool(string name, bool value) => SetInt(name, value ? 1 : 0);

    /// <summary>
    /// GetInt gives -1 for an absent key, so an unset bool reads as false, as does a stored int
    /// other than 1.
    /// </summary>
    public bool GetBool(string name) => GetInt(name) == 1;

    /// <summary>
    /// The value takes two int entries, the key with each suffix. HasKey and DeleteKey called with
    /// the bare key do not see them.
    /// </summary>
    public bool SetLong(string key, long value)
    {
        SplitLong(value, out int low, out int high);
        // The single & evaluates both sides, so the second half is attempted whatever the first
        // returned. The suffixes hold no comma or line break, so both keys pass or fail the key
        // check together.
        return SetInt(key + LowBits, low) & SetInt(key + HighBits, high);
    }

    /// <summary>
    /// With neither half stored both read as -1, and the result is -1, the same as a stored -1. The
    /// overload with a default tells the two apart.
    /// </summary>
    public long GetLong(string key)
    {
        int low = GetInt(key + LowBits), high = GetInt(key + HighBits);
        // The low half goes through uint so that its top bit is not spread over the high half. For
        // 4294967295 the halves are low -1 and high 0; widening -1 directly would give -1 instead.
        return (long)(uint)low | ((long)high << 32);
    }

    /// <summary>The stored long, or <paramref name="defaultValue"/> when neither half is stored.</summary>
    public long GetLong(string key, long defaultValue)
    {
        // One stored half is enough to skip the default; the other half then reads as -1, that is,
        // as 32 set bits.
        if (!HasKey(key + LowBits) && !HasKey(key + HighBits)) return defaultValue;
        return GetLong(key);
    }

    public static void SplitLong(long value, out int lowBits, out int highBits)
    {
        // The cast keeps the low 32 bits, which may come out negative. 5000000000 is 1 *
        // 4294967296 + 705032704, so low is 705032704 and high is 1.
        lowBits = (int)value;
        // The shift carries the sign, so the high half alone decides whether the rebuilt value is
        // negative: -2 splits into low -2 and high -1.
        highBits = (int)(value >> 32);
    }

    /// <summary>
    /// As in SetLong, &amp; instead of &amp;&amp; makes all three writes run, and the result is
    /// true only when each was accepted.
    /// </summary>
    public bool SetIndex(string key, Index value) =>
        SetInt(key + "x", value.X) & SetInt(key + "y", value.Y) & SetInt(key + "z", value.Z);

    /// <summary>
    /// An absent index comes back as (-1, -1, -1), which can also be a stored value; HasIndex tells
    /// the difference.
    /// </summary>
    public Index GetIndex(string key) => new(GetInt(key + "x"), GetInt(key + "y"), GetInt(key + "z"));

    public void DeleteIndex(string key)
    {
        DeleteKey(key + "x");
        DeleteKey(key + "y");
        DeleteKey(key + "z");
    }

    /// <summary>True as soon as the x key exists.</summary>
    public bool HasIndex(string key) => HasKey(key + "x");

    // Vectors, quaternions and colours, each stored as a float array

    // A single value is written as a one-element array of its own kind (a vector (100, 64, 100) is
    // "BQAAyEIAAIBCAADIQg=="); reading also takes a plain float array of the same components.
    public bool SetVector2(string key, Vector2 value) => SetVector2Array(key, new[] { value });
    public bool SetVector3(string key, Vector3 value) => SetVector3Array(key, new[] { value });
    public bool SetQuaternion(string key, Quaternion value) => SetQuaternionArray(key, new[] { value });
    public bool SetColor(string key, Color value) => SetColorArray(key, new[] { value });

    /// <summary>
    /// Reads a single value as loose floats, one component per element, whatever its own kind. The
    /// 13 bytes of one Vector3 give (13 - 1) / 4 = 3 floats. An absent or undecodable value gives
    /// an empty array, which the callers' length tests turn into their fallback.
    /// </summary>
    float[] GetComponents(string key, ArrayType ownKind) => GetValue<float>(key, ArrayType.Float, 1, ConvertToFloat, ownKind);

    Vector2 GetVector2(string key)
    {
        var f = GetComponents(key, ArrayType.Vector2);
        // Only a shortage is tested: surplus components are ignored, so a stored array of several
        // vectors reads as its first.
        return f.Length < 2 ? Vector2.Zero : new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// The default stands in only for an absent key. A value that is present but cannot be decoded
    /// gives zero, not the default; the other overloads of this form behave alike with their own
    /// fallbacks.
    /// </summary>
    public Vector2 GetVector2(string key, Vector2 defaultValue) => HasKey(key) ? GetVector2(key) : defaultValue;

    public Vector3 GetVector3(string key)
    {
        var f = GetComponents(key, ArrayType.Vector3);
        return f.Length < 3 ? Vector3.Zero : new Vector3(f[0], f[1], f[2]);
    }

    public Vector3 GetVector3(string key, Vector3 defaultValue) => HasKey(key) ? GetVector3(key) : defaultValue;

    public Quaternion GetQuaternion(string key)
    {
        var f = GetComponents(key, ArrayType.Quaternion);
        // The fallback is the identity, because a quaternion of four zeros is not a rotation.
        return f.Length < 4 ? Quaternion.Identity : new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public Quaternion GetQuaternion(string key, Quaternion defaultValue) => HasKey(key) ? GetQuaternion(key) : defaultValue;

    public Color GetColor(string key)
    {
        var f = GetComponents(key, ArrayType.Color);
        return f.Length < 4 ? new Color(0, 0, 0, 0) : new Color(f[0], f[1], f[2], f[3]);
    }

    public Color GetColor(string key, Color defaultValue) => HasKey(key) ? GetColor(key) : defaultValue;

    // Numeric arrays

    public bool SetIntArray(string key, int[] array) => SetValue(key, array, ArrayType.Int32, 1, ConvertFromInt);
    public bool SetFloatArray(string key, float[] array) => SetValue(key, array, ArrayType.Float, 1, ConvertFromFloat);
    public bool SetVector2Array(string key, Vector2[] array) => SetValue(key, array, ArrayType.Vector2, 2, ConvertFromVector2);
    public bool SetVector3Array(string key, Vector3[] array) => SetValue(key, array, ArrayType.Vector3, 3, ConvertFromVector3);
    public bool SetQuaternionArray(string key, Quaternion[] array) => SetValue(key, array, ArrayType.Quaternion, 4, ConvertFromQuaternion);
    public bool SetColorArray(string key, Color[] array) => SetValue(key, array, ArrayType.Color, 4, ConvertFromColor);

    public int[] GetIntArray(string key) => GetValue<int>(key, ArrayType.Int32, 1, ConvertToInt);
    /// <summary>
    /// No second kind is passed here, unlike in GetComponents, so a value written by SetVector3 is
    /// refused with an error instead of being flattened into floats.
    /// </summary>
    public float[] GetFloatArray(string key) => GetValue<float>(key, ArrayType.Float, 1, ConvertToFloat);
    public Vector2[] GetVector2Array(string key) => GetValue<Vector2>(key, ArrayType.Vector2, 2, ConvertToVector2);
    public Vector3[] GetVector3Array(string key) => GetValue<Vector3>(key, ArrayType.Vector3, 3, ConvertToVector3);
    public Quaternion[] GetQuaternionArray(string key) => GetValue<Quaternion>(key, ArrayType.Quaternion, 4, ConvertToQuaternion);
    public Color[] GetColorArray(string key) => GetValue<Color>(key, ArrayType.Color, 4, ConvertToColor);

    /// <summary>
    /// The default size applies only when the key is absent. A damaged entry or one of another kind
    /// gives an empty array, and a sound one keeps its stored length, so callers cannot count on
    /// defaultSize elements.
    /// </summary>
    public int[] GetIntArray(string key, int defaultValue, int defaultSize) => HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);
    public float[] GetFloatArray(string key, float defaultValue, int defaultSize) => HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);
    public Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);
    public Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);
    public Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);
    public Color[] GetColorArray(string key, Color defaultValue, int defaultSize) => HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);
    public bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);
    public string[] GetStringArray(string key, string defaultValue, int defaultSize) => HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);

    static T[] Filled<T>(T value, int size)
    {
        // A negative size gives an empty array instead of an exception.
        var a = new T[Math.Max(0, size)];
        Array.Fill(a, value);
        return a;
    }

    /// <summary>
    /// Neither delegate receives a position: the converters work at the shared cursor idx and move
    /// it on by 4 for each component. One instance can therefore run only one encoding or decoding
    /// at a time.
    /// </summary>
    delegate void ElementWriter<T>(byte[] bytes, T value);
    delegate T ElementReader<T>(byte[] bytes);

    /// <summary>
    /// Here k is the number of 4-byte components per element and must equal what the writer emits.
    /// Too small a k makes the writer run past the buffer; too large a k leaves zero bytes that
    /// decode as extra elements. The array must not be null.
    /// </summary>
    bool SetValue<T>(string key, T[] array, ArrayType kind, int k, ElementWriter<T> writer)
    {
        // One kind byte precedes the components: two Vector3 values take 1 + 4 * 3 * 2 = 25 bytes.
        var bytes = new byte[1 + 4 * k * array.Length];
        bytes[0] = (byte)kind;
        Initialize();
        foreach (var element in array) writer(bytes, element);
        return SaveBytes(key, bytes);
    }

    /// <summary>Decodes a numeric array; <paramref name="alsoKind"/> is a second kind whose bytes read the same way.</summary>
    T[] GetValue<T>(string key, ArrayType kind, int k, ElementReader<T> reader, ArrayType? alsoKind = null)
    {
        if (!HasKey(key)) return Array.Empty<T>();
        // The length must be one kind byte plus whole elements. Data of zero bytes fails too,
        // since (0 - 1) % (4 * k) is -1, so bytes[0] below always exists.
        if (!TryDecode(GetString(key), out var bytes) || (bytes.Length - 1) % (4 * k) != 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<T>();
        }
        // When alsoKind is null the second comparison is true for any byte, which leaves kind as
        // the only one accepted.
        if (bytes[0] != (byte)kind && bytes[0] != (byte?)alsoKind)
        {
            Log.Error(key + " is not a " + kind + " array");
            return Array.Empty<T>();
        }
        // The cursor still stands where the last conversion left it, so it has to be reset before
        // the first element is read.
        Initialize();
        var result = new T[(bytes.Length - 1) / (4 * k)];
        for (int i = 0; i < result.Length; i++) result[i] = reader(bytes);
        return result;
    }

    /// <summary>
    /// Puts the cursor just after the kind byte. It is not Initialise, which loads the store from
    /// its file.
    /// </summary>
    void Initialize() => idx = 1;

    /// <summary>
    /// Base-64 text from this call has no line breaks, so SetString can refuse it only because of
    /// the key.
    /// </summary>
    bool SaveBytes(string key, byte[] bytes) => SetString(key, Convert.ToBase64String(bytes));

    static bool TryDecode(string text, out byte[] bytes)
    {
        // Only malformed base-64 is turned into false; the text must not be null, which GetString
        // ensures by returning a string for absent keys as well.
        try { bytes = Convert.FromBase64String(text); return true; }
        catch (FormatException) { bytes = Array.Empty<byte>(); return false; }
    }

    void ConvertFromInt(byte[] b, int v) => ConvertInt32ToBytes(b, v);
    void ConvertFromFloat(byte[] b, float v) => ConvertFloatToBytes(b, v);
    void ConvertFromVector2(byte[] b, Vector2 v) { ConvertFloatToBytes(b, v.X); ConvertFloatToBytes(b, v.Y); }
    void ConvertFromVector3(byte[] b, Vector3 v) { ConvertFloatToBytes(b, v.X); ConvertFloatToBytes(b, v.Y); ConvertFloatToBytes(b, v.Z); }
    /// <summary>
    /// The component order is part of the format and has to match ConvertToQuaternion and the
    /// indices used in GetQuaternion.
    /// </summary>
    void ConvertFromQuaternion(byte[] b, Quaternion v) { ConvertFloatToBytes(b, v.X); ConvertFloatToBytes(b, v.Y); ConvertFloatToBytes(b, v.Z); ConvertFloatToBytes(b, v.W); }
    void ConvertFromColor(byte[] b, Color v) { ConvertFloatToBytes(b, v.r); ConvertFloatToBytes(b, v.g); ConvertFloatToBytes(b, v.b); ConvertFloatToBytes(b, v.a); }

    int ConvertToInt(byte[] b) => ConvertBytesToInt32(b);
    float ConvertToFloat(byte[] b) => ConvertBytesToFloat(b);
    /// <summary>
    /// C# evaluates arguments from left to right, so the first read from the cursor is X and the
    /// second is Y.
    /// </summary>
    Vector2 ConvertToVector2(byte[] b) => new(ConvertBytesToFloat(b), ConvertBytesToFloat(b));
    Vector3 ConvertToVector3(byte[] b) => new(ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b));
    Quaternion ConvertToQuaternion(byte[] b) => new(ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b));
    Color ConvertToColor(byte[] b) => new(ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b), ConvertBytesToFloat(b));

    // Each component is 4 bytes, least significant first, on any machine.
    void ConvertInt32ToBytes(byte[] b, int v) { System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(idx), v); idx += 4; }
    /// <summary>
    /// Storing the bit pattern brings every float back exactly, whereas SetFloat's text rounds to 7
    /// digits: 16777216 is written there as 1.677722E+07 and returns as 16777220.
    /// </summary>
    void ConvertFloatToBytes(byte[] b, float v) => ConvertInt32ToBytes(b, BitConverter.SingleToInt32Bits(v));
    int ConvertBytesToInt32(byte[] b) { int v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(idx)); idx += 4; return v; }
    float ConvertBytesToFloat(byte[] b) => BitConverter.Int32BitsToSingle(ConvertBytesToInt32(b));

    // Bool arrays: kind 2, the count as a little-endian int, then the bits, least significant first.

    public bool SetBoolArray(string key, bool[] array)
    {
        // Adding 7 rounds the bits up to whole bytes: 9 bools need 5 + 16 / 8 = 7 bytes, and an
        // empty array needs just the 5 header bytes.
        var bytes = new byte[5 + (array.Length + 7) / 8];
        bytes[0] = (byte)ArrayType.Bool;
        // The count is stored because the last byte may be padded; without it, 9 bools could not
        // be told from 16.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), array.Length);
        for (int i = 0; i < array.Length; i++)
            if (array[i]) bytes[5 + i / 8] |= (byte)(1 << (i % 8));
        return SaveBytes(key, bytes);
    }

    /// <summary>Counts that would extend the stored bits by more than this are taken as damage.</summary>
    const int MaxBoolExtension = 1 << 20;

    public bool[] GetBoolArray(string key)
    {
        if (!HasKey(key)) return Array.Empty<bool>();
        // Five bytes are the kind and the count, the least that SetBoolArray writes.
        if (!TryDecode(GetString(key), out var bytes) || bytes.Length < 5)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<bool>();
        }
        if (bytes[0] != (byte)ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return Array.Empty<bool>();
        }
        int count = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        // Computed as a long so that neither this product nor the sum in the next test can
        // overflow.
        long storedBits = 8L * (bytes.Length - 5);
        // The count is checked before it sizes an array, so a damaged one cannot demand a huge
        // allocation. With 7 bytes there are 16 stored bits, and counts up to 16 + 1048576 pass.
        if (count < 0 || count > storedBits + MaxBoolExtension)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<bool>();
        }
        var result = new bool[count];
        // Elements beyond the stored bits stay false, and padding bits beyond the count are not
        // read. Element 10 is bit 2 of byte 6.
        for (int i = 0; i < count && i < storedBits; i++) result[i] = (bytes[5 + i / 8] & (1 << (i % 8))) != 0;
        return result;
    }

    // String arrays: base-64 of (kind 3, one length byte per string), "|", then the strings joined.

    public bool SetStringArray(string key, string?[] array)
    {
        var header = new byte[1 + array.Length];
        header[0] = (byte)ArrayType.String;
        for (int i = 0; i < array.Length; i++)
        {
            var s = array[i];
            // One null or overlong entry refuses the whole array before anything is stored, so an
            // earlier value under the key stays.
            if (s == null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            // Each length has to fit its single header byte; it counts UTF-16 units, as Substring
            // does on reading.
            if (s.Length > 255)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            header[1 + i] = (byte)s.Length;
        }
        // Base-64 never contains "|", so the first bar ends the header even when the strings hold
        // bars themselves. The array "ab", "" has header bytes 3, 2, 0 and is stored as "AwIA|ab".
        // A line break in an entry makes SetString refuse the whole value.
        return SetString(key, Convert.ToBase64String(header) + "|" + string.Concat(array));
    }

    public string[] GetStringArray(string key)
    {
        if (!HasKey(key)) return Array.Empty<string>();
        var text = GetString(key);
        int bar = text.IndexOf('|');
        // The shortest base-64 text has four characters, so a bar at 3 or less, or none at all
        // (-1), cannot follow a header. An empty array is stored as "Aw==|", with its bar at 4.
        if (bar <= 3 || !TryDecode(text[..bar], out var header) || header.Length == 0)
        {
            Log.Error("Corrupt preference file for " + key);
            return Array.Empty<string>();
        }
        if (header[0] != (byte)ArrayType.String)
        {
            Log.Error(key + " is not a string array");
            return Array.Empty<string>();
        }
        var result = new string[header.Length - 1];
        int at = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int length = header[1 + i];
            // Tested before the cut, because Substring throws when it runs past the end. Text left
            // over after the last string is ignored.
            if (at + length > text.Length)
            {
                Log.Error("Corrupt preference file for " + key);
                return Array.Empty<string>();
            }
            result[i] = text.Substring(at, length);
            at += length;
        }
        return result;
    }

    /// <summary>Logs which kind of array a key holds (a debugging aid).</summary>
    public void ShowArrayType(string key)
    {
        var text = GetString(key);
        if (text.Length == 0) return;
        int bar = text.IndexOf('|');
        // A bar occurs only in string arrays, where the part before it is the base-64 header; the
        // other kinds are base-64 throughout.
        if (!TryDecode(bar >= 0 ? text[..bar] : text, out var bytes) || bytes.Length == 0) return;
        // IsDefined requires the enum's underlying type, which is byte here; an unknown kind is
        // shown as its number.
        var name = Enum.IsDefined(typeof(ArrayType), bytes[0]) ? ((ArrayType)bytes[0]).ToString() : bytes[0].ToString();
        Log.Info(key + " is a " + name + " array");
    }
}
