/*
 * Checks the JSON text that JsonUtility writes for a record and what it makes of good and bad
 * text. Record and its helper types mix stored and unstored members, and their initial values
 * serve as the expected ones. An engine context is made current for each test and disposed after
 * it.
 */
using Engine;

namespace Engine.Tests;

public sealed class JsonUtilityTests : IDisposable
{
    private readonly EngineContext _ctx = new EngineContext(Path.GetTempPath()).MakeCurrent();
    public void Dispose() => _ctx.Dispose();

    public enum Kind { Drawer = 0, Eraser = 1, Background = 2 }

    public class BaseRecord { public int BaseId = 1; }

    public sealed class Inner { public string Name = "n"; public bool On; }

    public sealed class Record : BaseRecord
    {
        public bool IsOpen = true;
        /// <summary>
        /// A private field is stored only with this attribute; _notStored and Property lack a place
        /// in the text.
        /// </summary>
        [SerializeField] private int _secret = 5;
        private int _notStored = 9;
        public Kind Kind = Kind.Background;
        public float Ratio = 0.25f;
        public Inner Inner = new();
        public List<Inner> Items = new() { new Inner { Name = "a", On = true } };
        public int[] Numbers = { 3, 1 };
        public Sprite? Icon;
        public int Property { get; set; } = 4;
        /// <summary>
        /// Adds the unstored field, so a test can see that reading leaves it at its initial 9.
        /// </summary>
        public int Secret => _secret + _notStored;
        public void SetSecret(int v) => _secret = v;
    }

    [Fact]
    public void Writes_fields_in_declaration_order_base_first_with_enums_as_integers()
    {
        var r = new Record();
        var json = JsonUtility.ToJson(r);
        // A missing sprite is still written, as instance number 0.
        Assert.Equal(
            "{\"BaseId\":1,\"IsOpen\":true,\"_secret\":5,\"Kind\":2,\"Ratio\":0.25,\"Inner\":{\"Name\":\"n\",\"On\":false}," +
            "\"Items\":[{\"Name\":\"a\",\"On\":true}],\"Numbers\":[3,1],\"Icon\":{\"instanceID\":0}}", json);
    }

    [Fact]
    public void Sprites_are_written_as_instance_numbers()
    {
        var sprite = Sprite.Solid("s", Color.White);
        var json = JsonUtility.ToJson(new Record { Icon = sprite });
        Assert.Contains($"\"Icon\":{{\"instanceID\":{sprite.InstanceId}}}", json);
    }

    [Fact]
    public void Round_trips_and_ignores_unknown_members()
    {
        var r = new Record { IsOpen = false, Kind = Kind.Eraser, Ratio = 1.5f };
        r.SetSecret(11);
        r.Items.Add(new Inner { Name = "b\n\"quoted\"" });
        // Puts an unknown member with nested values at the front, so the reader has to skip a
        // whole array and object before the first known field.
        var text = JsonUtility.ToJson(r).Replace("{\"BaseId\"", "{\"Extra\":[1,{\"x\":2}],\"BaseId\"");
        Assert.True(JsonUtility.TryFromJson<Record>(text, out var back, out var error), error);
        // The texts are compared because these classes have no equality of their own. A reader
        // that added to the list a new Record starts with would show extra items here.
        Assert.Equal(JsonUtility.ToJson(r), JsonUtility.ToJson(back));
        // 11 was read back and 9 is the initial value of the unstored field.
        Assert.Equal(20, back!.Secret);
    }

    /// <summary>
    /// Covers blank and broken text, an array in place of the record, values of the wrong type and
    /// a number far too large for an int.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"IsOpen\":\"yes\"}")]
    [InlineData("{\"Items\":{\"Name\":1}}")]
    [InlineData("{\"BaseId\":1e40}")]
    public void Bad_text_is_a_failure_not_an_exception(string text)
    {
        Assert.False(JsonUtility.TryFromJson<Record>(text, out var r, out var error));
        Assert.Null(r);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(JsonUtility.FromJson<Record>(text));
    }

    [Fact]
    public void No_record_is_the_empty_text() => Assert.Equal("", JsonUtility.ToJson(null));
}
