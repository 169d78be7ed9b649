// Typed values of the save store: the stored texts of vectors and arrays, longs over two int keys,
// and what getters give for values of the wrong kind, the wrong length or that are not base-64 at all.
using System.Numerics;
using Cubeholm.Platform;
using Cubeholm.Save;
using Cubeholm.Tests.Support;

namespace Cubeholm.Tests.Save;

/// <summary>
/// Checks typed values at three levels: the text a setter leaves in the string map, the value a
/// second store reads from the file, and the answer to a text that does not fit the getter. Stores
/// are created directly, without a scene, and a Headless run supplies the data folder and the log.
/// A missing key is normal and gives a default silently, whereas an unfitting text gives an empty
/// result and one logged error. Tests for damaged texts plant them with SetString, which the typed
/// getters then read under the same key.
/// </summary>
public class SavingEncodingTests
{
    static Saving Open(int slot = 0) => new() { saveFileNumber = slot };

    [Fact]
    public void StoredTextsMatchTheFormat()
    {
        using var run = new Headless();
        var s = Open();
        s.SetVector3("v", new(100, 64, 100));
        s.SetIntArray("ints", new[] { 3, -1, 7 });
        s.SetBoolArray("bools", new[] { true, false, true });
        s.SetStringArray("strings", new[] { "ab", "xyz" });
        s.SetIntArray("none", Array.Empty<int>());

        Assert.Equal("BQAAyEIAAIBCAADIQg==", s.GetString("v"));
        Assert.Equal("AQMAAAD/////BwAAAA==", s.GetString("ints"));
        Assert.Equal("AgMAAAAF", s.GetString("bools"));
        // The strings follow the bar with nothing between them, so only the lengths in the header
        // tell where one ends and the next begins.
        Assert.Equal("AwID|abxyz", s.GetString("strings"));
        // An empty array still stores its kind byte. That keeps it apart from an empty text, which
        // the array getters report as corrupt.
        Assert.Equal("AQ==", s.GetString("none"));
    }

    [Fact]
    public void EveryKindRoundTripsThroughTheFile()
    {
        using var run = new Headless();
        var s = Open(1);
        // Nine flags need a second byte of bits, which eight would not.
        var bools = Enumerable.Range(0, 9).Select(i => i % 3 == 0).ToArray();
        s.SetVector2("v2", new(1.5f, -2));
        // The smallest positive float and negative zero would both be lost if the components
        // passed through rounded decimal text.
        s.SetVector3("v3", new(float.Epsilon, 1234.5678f, -0f));
        s.SetQuaternion("q", new(0.1f, 0.2f, 0.3f, 0.9f));
        s.SetColor("c", new Color(1, 0.5f, 0.25f, 0.125f));
        s.SetFloatArray("fa", new[] { 1f, float.MaxValue, float.NegativeInfinity });
        s.SetVector3Array("v3a", new[] { Vector3.One, new Vector3(1, 2, 3) });
        s.SetVector2Array("v2a", new[] { Vector2.UnitY });
        s.SetQuaternionArray("qa", new[] { Quaternion.Identity });
        s.SetColorArray("ca", new[] { Color.Red, Color.Clear });
        s.SetBoolArray("ba", bools);
        // Edge cases of the text form: an empty entry, a bar inside an entry (so the header must
        // end at the first bar), a comma inside the line's value, and the longest entry allowed.
        s.SetStringArray("sa", new[] { "", "a|b", "é,ü", new string('x', 255) });
        s.SetFloatArray("plainFloats", new[] { 1f, 2f, 3f, 4f });
        s.SetIndex("chest", new Index(-4, 70, 123456));
        s.SetBool("flag", true);
        // The low 32 bits are all ones and the high half is 0, so the low key holds -1. Joining
        // the halves must not extend that sign, or the result would be -1 instead of 4294967295.
        s.SetLong("big", 4294967295L);
        s.SetLong("negative", long.MinValue + 5);
        s.Save();

        // A second store on the same slot has nothing in memory, so what it returns has been
        // through the file.
        var r = Open(1);
        Assert.Equal(new Vector2(1.5f, -2), r.GetVector2("v2", Vector2.Zero));
        var v3 = r.GetVector3("v3");
        Assert.Equal(float.Epsilon, v3.X);
        Assert.Equal(1234.5678f, v3.Y);              // exact bits, unlike the F section
        // Negative zero compares equal to zero, so the sign has to be tested by itself.
        Assert.True(float.IsNegative(v3.Z));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), r.GetQuaternion("q"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.125f), r.GetColor("c"));
        Assert.Equal(new[] { 1f, float.MaxValue, float.NegativeInfinity }, r.GetFloatArray("fa"));
        Assert.Equal(new[] { Vector3.One, new Vector3(1, 2, 3) }, r.GetVector3Array("v3a"));
        Assert.Equal(new[] { Vector2.UnitY }, r.GetVector2Array("v2a"));
        Assert.Equal(new[] { Quaternion.Identity }, r.GetQuaternionArray("qa"));
        Assert.Equal(new[] { Color.Red, Color.Clear }, r.GetColorArray("ca"));
        Assert.Equal(bools, r.GetBoolArray("ba"));
        // One kind byte, four count bytes and two bytes of bits for nine flags make 7.
        Assert.Equal(7, Convert.FromBase64String(r.GetString("ba")).Length);
        Assert.Equal(new[] { "", "a|b", "é,ü", new string('x', 255) }, r.GetStringArray("sa"));
        // A plain float array reads as a vector too.
        Assert.Equal(new Vector3(1, 2, 3), r.GetVector3("plainFloats"));
        // The vector took the first three of the four floats and ignored the last; the quaternion
        // needs all four.
        Assert.Equal(new Quaternion(1, 2, 3, 4), r.GetQuaternion("plainFloats"));
        Assert.Equal(new Index(-4, 70, 123456), r.GetIndex("chest"));
        // An index is kept as plain ints under the key plus an axis letter, so a key ending in x
        // can collide with one.
        Assert.Equal(-4, r.GetInt("chestx"));
        Assert.True(r.GetBool("flag"));
        Assert.Equal(4294967295L, r.GetLong("big"));
        Assert.Equal(-1, r.GetInt("big_lowBits"));
        Assert.Equal(0, r.GetInt("big_highBits"));
        Assert.Equal(long.MinValue + 5, r.GetLong("negative"));
    }

    [Fact]
    public void AbsentKeysGiveTheShortResultsAndDefaults()
    {
        using var run = new Headless();
        var s = Open();
        Assert.Empty(s.GetIntArray("x"));
        Assert.Empty(s.GetStringArray("x"));
        Assert.Empty(s.GetBoolArray("x"));
        Assert.Equal(Vector3.Zero, s.GetVector3("x"));
        Assert.Equal(Quaternion.Identity, s.GetQuaternion("x"));
        Assert.Equal(new Color(0, 0, 0, 0), s.GetColor("x"));
        Assert.Equal(new Vector3(4, 5, 6), s.GetVector3("x", new(4, 5, 6)));
        // With a default and a size, a missing array comes back filled: 9 three times. Without
        // them it is empty, not null.
        Assert.Equal(new[] { 9, 9, 9 }, s.GetIntArray("x", 9, 3));
        Assert.Equal(new[] { "d", "d" }, s.GetStringArray("x", "d", 2));
        Assert.False(s.GetBool("x"));
        Assert.Equal(new Index(-1, -1, -1), s.GetIndex("x"));
        s.SetInt("onlyx", 3);
        // One stored axis is enough for the index to count as present; the missing axes read as
        // -1, like any absent int.
        Assert.True(s.HasIndex("only"));
        Assert.Equal(new Index(3, -1, -1), s.GetIndex("only"));
        s.DeleteIndex("only");
        Assert.False(s.HasIndex("only"));
        Assert.Equal(-1L, s.GetLong("x"));
        Assert.Equal(42L, s.GetLong("x", 42));
        s.SetInt("low" + Saving.LowBits, 5);
        // Only the low half exists. With the high half read as -1, like an absent int, the long is
        // -4294967296 + 5 = -4294967291: negative, with 5 in its low bits. The caller's default of
        // 42 is used only if both halves are missing.
        var halfMissing = s.GetLong("low");
        Assert.True(halfMissing < 0);
        Assert.Equal(5, (int)halfMissing);
        Assert.Equal(halfMissing, s.GetLong("low", 42));
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Each reader reduces its result to a count so that one test can serve all getters; the vector
    /// row counts zero as 0. Length is judged before kind: 13 bytes leave 12 after the kind byte,
    /// no multiple of the 8 a Vector2 takes, so the text is corrupt. 17 bytes leave 16, which fits,
    /// and only then does the kind fail.
    /// </summary>
    public static TheoryData<string, string, Func<Saving, string, int>, string> Rejected => new()
    {
        // stored text, key read, reader (returns the element count), error logged
        { "", "as ints", (s, k) => s.GetIntArray(k).Length, "Corrupt preference file for k" },
        { "AQMAAAD/////BwAAAA==", "int array as a vector", (s, k) => s.GetVector3(k) == Vector3.Zero ? 0 : 3, "k is not a Float array" },
        { Convert.ToBase64String(new byte[17]), "four floats as vector2s", (s, k) => s.GetVector2Array(k).Length, "k is not a Vector2 array" },
        { Convert.ToBase64String(new byte[13]), "three floats as vector2s", (s, k) => s.GetVector2Array(k).Length, "Corrupt preference file for k" },
        { "not base-64!", "garbage as floats", (s, k) => s.GetFloatArray(k).Length, "Corrupt preference file for k" },
        { "AgMA", "short bool array", (s, k) => s.GetBoolArray(k).Length, "Corrupt preference file for k" },
        { "AQMAAAD/////BwAAAA==", "int array as bools", (s, k) => s.GetBoolArray(k).Length, "k is not a boolean array" },
        { "Av////8=", "negative bool count", (s, k) => s.GetBoolArray(k).Length, "Corrupt preference file for k" },
        { "Av///38=", "huge bool count", (s, k) => s.GetBoolArray(k).Length, "Corrupt preference file for k" },
        { "AwID", "string array without a bar", (s, k) => s.GetStringArray(k).Length, "Corrupt preference file for k" },
        { "AwID|abxy", "string array too short", (s, k) => s.GetStringArray(k).Length, "Corrupt preference file for k" },
        { "AQID|abxyz", "other kind as strings", (s, k) => s.GetStringArray(k).Length, "k is not a string array" },
        { "A!!!|ab", "bad header as strings", (s, k) => s.GetStringArray(k).Length, "Corrupt preference file for k" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void RejectedValuesReadEmptyWithOneError(string stored, string what, Func<Saving, string, int> read, string error)
    {
        using var run = new Headless();
        var s = Open();
        s.SetString("k", stored);
        Assert.True(0 == read(s, "k"), what);
        // Comparing the whole list also catches a second error logged for the same read.
        Assert.Equal(new[] { error }, run.Log.Errors);
        // A failed read must leave the stored text as it was.
        Assert.Equal(stored, s.GetString("k"));
    }

    [Fact]
    public void BoolCountsDecideTheLengthReadBack()
    {
        using var run = new Headless();
        var s = Open();
        // Count 10 over a single bit byte 0b101: extended with false.
        s.SetString("k", Convert.ToBase64String(new byte[] { 2, 10, 0, 0, 0, 5 }));
        // Bits are taken from the lowest up, so 5 gives true, false, true. The count asks for ten
        // flags and the one byte holds eight, so the rest are filled with false.
        Assert.Equal(new[] { true, false, true, false, false, false, false, false, false, false }, s.GetBoolArray("k"));
        // Count 2 over the same byte: cut.
        s.SetString("k", Convert.ToBase64String(new byte[] { 2, 2, 0, 0, 0, 5 }));
        Assert.Equal(new[] { true, false }, s.GetBoolArray("k"));
    }

    [Fact]
    public void RefusedStringArraysKeepTheOldValue()
    {
        using var run = new Headless();
        var s = Open();
        Assert.True(s.SetStringArray("k", new[] { "old" }));
        Assert.False(s.SetStringArray("k", new[] { "a", null }));
        // 256 is one over the longest entry that round-trips.
        Assert.False(s.SetStringArray("k", new[] { new string('x', 256) }));
        Assert.False(s.SetStringArray("k", new[] { "line\nbreak" }));
        // All three refusals came after "old" was stored, so a setter that cleared the key or
        // wrote part of the array before checking would show here.
        Assert.Equal(new[] { "old" }, s.GetStringArray("k"));
        Assert.Contains("Can't save null entries in the string array when setting k", run.Log.Errors);
        Assert.Contains("Strings cannot be longer than 255 characters when setting k", run.Log.Errors);
    }
}
