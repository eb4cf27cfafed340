/*
 * Tests how JSON scene documents become live objects and text again, and how scenes, templates and
 * assets are found by name. Most checks call SceneData directly; others go through Scenes.Load,
 * which reports a refusal by returning false and logging instead of throwing. xUnit builds a new
 * instance for each test case, so each one gets its own IoFixture, started with two small assets.
 * A test that needs more files writes them and then calls Start again before loading. Mover.Loads
 * and the active scene are static state shared between cases, which is why the constructor clears
 * the former.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using System.Text.Json.Nodes;

namespace Engine.Tests.IO;

public sealed class SceneDataTests : IDisposable
{
    /// <summary>
    /// One document for both the load and the round-trip test. Saving must reproduce it exactly, so
    /// values it leaves out, such as the weight of "stats" or the speed of m2, are ones Save must
    /// leave out too. Several references point forward: m1 names m2, "2" and "3" before any of them
    /// has appeared.
    /// </summary>
    private const string Full = """
    {
      "objects": [
        {
          "id": "1",
          "name": "Hero",
          "tag": "Player",
          "transform": { "position": [1, 2, 0], "rotation": [0, 0, 90], "scale": [2, 2, 1] },
          "components": [
            {
              "type": "Engine.Tests.IO.Mover",
              "id": "m1",
              "speed": 2.5,
              "target": { "ref": "3" },
              "targetTransform": { "ref": "2" },
              "partner": { "ref": "m2" },
              "mood": "Angry",
              "offset": [0.5, -1, 3],
              "tint": [1, 0, 0, 0.5],
              "stats": { "hp": 3, "tags": ["a", "b"] },
              "counts": [1, 2, 3],
              "frames": [{ "asset": "walk/1.png" }, { "asset": "walk/1.png" }],
              "clip": { "asset": "tone.wav" },
              "holder": { "variable": "score" },
              "_secret": "s"
            },
            { "type": "Engine.Tests.IO.Mover", "id": "m2", "enabled": false, "holder": { "value": 4 }, "partner": { "ref": "m1" } }
          ],
          "children": [
            {
              "id": "2",
              "name": "Hand",
              "active": false,
              "components": [
                {
                  "type": "Engine.Tests.IO.Sequence",
                  "steps": [
                    { "type": "Engine.Tests.IO.Step", "id": "s1", "wait": 1, "next": { "ref": "s2" } },
                    { "type": "Engine.Tests.IO.Step", "id": "s2", "wait": 2 }
                  ]
                }
              ]
            }
          ]
        },
        { "id": "3", "name": "Goal", "layer": 4 }
      ]
    }
    """;

    private readonly IoFixture _f = new();

    /// <summary>
    /// A static constructor runs once, before the first instance, so the converter is registered a
    /// single time however many cases run. HolderConverter needs no such call because its type
    /// names it by attribute.
    /// </summary>
    static SceneDataTests() => SceneConverters.Register(new StepListConverter());

    public SceneDataTests()
    {
        // The list is static and would otherwise still hold entries from an earlier case, breaking
        // the checks on its exact contents.
        Mover.Loads.Clear();
        _f.WriteResource("walk/1.png", IoFixture.Png(1, 1, (_, _) => (1, 2, 3, 255)));
        // Two samples make a two-frame clip; the bundle test tells its own four-frame "tone" from
        // this one by that count.
        _f.WriteResource("tone.wav", IoFixture.Wav(1, 8000, 8, [128, 128]));
        _f.Start();
    }

    /// <summary>
    /// xUnit calls this after each case, whether it passed or failed.
    /// </summary>
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Loads the full document and follows its values into the objects, including references that
    /// can only be resolved once later entries exist.
    /// </summary>
    [Fact]
    public void Document_loads_into_live_objects_with_every_kind_of_value()
    {
        var roots = SceneData.Load(Full, "full.scene.json");

        var hero = roots[0];
        var movers = hero.GetComponents<Mover>();
        var m = movers[0];
        var hand = hero.Transform.GetChild(0).SceneObject;
        Assert.Equal(("Hero", "Player", 4), (hero.Name, hero.Tag, roots[1].Layer));
        Assert.Equal(new Vector3(1, 2, 0), hero.Transform.LocalPosition);
        // Compared to three decimals, since an angle read back need not be exactly 90.
        Assert.Equal(90, hero.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal((2.5f, "Goal", "Hand"), (m.Speed, m.target!.Name, m.targetTransform!.SceneObject.Name));
        // The two movers refer to each other, so neither order of creation could resolve both
        // references on the spot.
        Assert.Same(movers[1], m.partner);
        Assert.Same(m, movers[1].partner);
        // Disabled, yet its OnLoad still runs: it accounts for the "Hero:1:" entry checked at the
        // end, with the default speed of 1 and no target.
        Assert.False(movers[1].Enabled);
        Assert.Equal((Mood.Angry, new Vector3(0.5f, -1, 3), new Color(1, 0, 0, 0.5f)), (m.mood, m.offset, m.tint));
        Assert.Equal(3, m.stats!.hp);
        Assert.Equal(["a", "b"], m.stats.tags);
        Assert.Equal([1, 2, 3], m.counts);
        // Two mentions of one asset path must give one shared instance, not two equal copies.
        Assert.Same(m.frames[0], m.frames[1]);
        // The document says "tone.wav" and the code asks for "tone"; both must lead to the same
        // clip.
        Assert.Same(Resources.Load<AudioClip>("tone"), m.clip);
        Assert.Equal(("score", 4f), (m.holder!.Key, movers[1].holder!.Constant));
        Assert.Equal("s", m.Secret);
        Assert.False(hand.ActiveSelf);
        var steps = hand.GetComponent<Sequence>()!.steps;
        Assert.Equal([1f, 2f], steps.Select(s => s.wait));
        Assert.Same(steps[1], steps[0].next);
        // A step sits in a field of Sequence, but it still belongs to the scene object that holds
        // the sequence.
        Assert.Same(hand, steps[0].SceneObject);
        // OnLoad ran after every field was set, and not for the inactive child.
        Assert.Equal(["Hero:2.5:Goal", "Hero:1:"], Mover.Loads);
    }

    /// <summary>
    /// Ids must survive the trip as well, even "s1", which nothing refers to.
    /// </summary>
    [Fact]
    public void Loaded_document_saved_again_is_the_same_document()
    {
        var roots = SceneData.Load(Full, "full.scene.json");

        var saved = SceneData.Save(roots);

        // DeepEquals ignores the order of keys in an object but not the order of array items. The
        // last argument prints the saved document when the check fails.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Full), JsonNode.Parse(saved)), JsonNode.Parse(saved)!.ToJsonString());
    }

    /// <summary>
    /// Objects built in code have no ids from a document, so Save has to invent them wherever a
    /// reference needs one.
    /// </summary>
    [Fact]
    public void Objects_made_in_code_save_with_new_ids_and_load_back()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.Transform.SetParent(a.Transform, false);
        var m1 = a.AddComponent<Mover>();
        var m2 = a.AddComponent<Mover>();
        m1.partner = m2; // the second of its type: needs a component id
        m2.targetTransform = b.Transform;
        m1.label = "x";

        // Only the root is passed; B is saved because it is a child of A, which also keeps m2's
        // reference to its transform inside the document.
        var text = SceneData.Save([a]);
        foreach (var root in SceneData.Load(text, "again.scene.json"))
        {
            var movers = root.GetComponents<Mover>();
            Assert.Same(movers[1], movers[0].partner);
            Assert.Equal("B", movers[1].targetTransform!.SceneObject.Name);
            Assert.Equal("x", movers[0].label);
        }
    }

    /// <summary>
    /// Pairs of a document and the end of its refusal message; "not valid JSON" is matched anywhere
    /// in the message instead. The numbers sit just outside what a type holds: 1e39 is above the
    /// largest float (about 3.4e38) and 1e400 above the largest double (about 1.8e308). 4294967301
    /// is 2^32 + 5, so cutting it to 32 bits would give 5 and wrongly pass as Angry. In "got true
    /// true" the first word is the kind of the JSON value and the second its text.
    /// </summary>
    public static TheoryData<string, string> BadDocuments => new()
    {
        { """{"objects": [{"name": "A", "components": [{"type": "No.Such"}]}]}""", "object 'A': unknown component type 'No.Such'." },
        { """{"objects": [{"name": "A", "components": [{"type": ""}]}]}""", "object 'A': unknown component type ''." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "sped": 1}]}]}""", "object 'A', field 'Engine.Tests.IO.Mover.sped': Engine.Tests.IO.Mover has no stored field 'sped'." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "_hidden": "x"}]}]}""", "field 'Engine.Tests.IO.Mover._hidden': Engine.Tests.IO.Mover has no stored field '_hidden'." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "target": {"ref": "9"}}]}]}""", "field 'Engine.Tests.IO.Mover.target': reference to id '9' that is not in the file." },
        { """{"objects": [{"id": "1", "name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "partner": {"ref": "1", "component": "Engine.Tests.IO.Step"}}]}]}""", "field 'Engine.Tests.IO.Mover.partner': Engine.Tests.IO.Step is not a Mover." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "mood": true}]}]}""", "field 'Engine.Tests.IO.Mover.mood': expected a member of Mood, got true true." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "mood": "Sleepy"}]}]}""", "field 'Engine.Tests.IO.Mover.mood': 'Sleepy' is not a member of Mood." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "offset": [1, 2]}]}]}""", "field 'Engine.Tests.IO.Mover.offset': expected an array of 3 numbers (Vector3), got array [1,2]." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "label": 5}]}]}""", "field 'Engine.Tests.IO.Mover.label': expected a text, got number 5." },
        { """{"objects": [{"name": "A", "children": [{"name": "B", "components": [{"type": "Engine.Tests.IO.Mover", "counts": [1, "x"]}]}]}]}""", "object 'A/B', field 'Engine.Tests.IO.Mover.counts[1]': expected a number, got string \"x\"." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "stats": {"hp": 1.5}}]}]}""", "field 'Engine.Tests.IO.Mover.stats.hp': 1.5 does not fit a Int32." },
        { """{"objects": [{"id": "1", "name": "A"}, {"id": "1", "name": "B"}]}""", "object 'B': id '1' is used twice." },
        { """{"objects": [{"name": "A", "colour": "red"}]}""", "object 'A': unknown key 'colour'." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Transform"}]}]}""", "object 'A': 'Engine.Transform' is a transform; give it as the object's \"transform\"." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "holder": 3}]}]}""", "field 'Engine.Tests.IO.Mover.holder': expected {\"variable\": key} or {\"value\": number}." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "speed": 1e39}]}]}""", "field 'Engine.Tests.IO.Mover.speed': 1e39 does not fit a Single." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "offset": [0, 1e400, 0]}]}]}""", "field 'Engine.Tests.IO.Mover.offset[1]': 1e400 does not fit a Single." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "tint": [1, 1, 1, -1e39]}]}]}""", "field 'Engine.Tests.IO.Mover.tint[3]': -1e39 does not fit a Single." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "stats": {"weight": 1e400}}]}]}""", "field 'Engine.Tests.IO.Mover.stats.weight': 1e400 does not fit a Double." },
        { """{"objects": [{"name": "A", "transform": {"scale": [1, 1, 1e39]}}]}""", "object 'A', field 'transform.scale[2]': 1e39 does not fit a Single." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "mood": 99999}]}]}""", "field 'Engine.Tests.IO.Mover.mood': 99999 is not a member of Mood." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "mood": 1}]}]}""", "field 'Engine.Tests.IO.Mover.mood': 1 is not a member of Mood." },
        { """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "mood": 4294967301}]}]}""", "field 'Engine.Tests.IO.Mover.mood': 4294967301 is not a member of Mood." },
        { """{"objects": [{"name": "A"},]""", "not valid JSON" },
        // Values may nest as deep as deep objects do; the refusal still shows only the start of the value.
        { $$"""{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "counts": [{{Nested(500)}}]}]}]}""", $"field 'Engine.Tests.IO.Mover.counts[0]': expected a number, got array {new string('[', 40)}...." },
        { $$"""{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "counts": [{{Nested(5000)}}]}]}]}""", "not valid JSON" },
        { """{"scene": []}""", "unknown key 'scene' at the top level." },
    };

    /// <summary>
    /// Nested(2) gives "[[]]". At 500 the document still parses and the value is refused by its
    /// field, with 40 brackets shown; at 5000 the parser itself refuses the text.
    /// </summary>
    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// A refused load must have no effect beyond its exception: no OnLoad call, no surviving object
    /// and no log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void Bad_document_is_refused_naming_file_object_and_field_and_leaves_nothing(string json, string message)
    {
        var before = Scenes.Active.RootObjects.Count;

        // Assert.Throws accepts this exact type only, so a raw parser or conversion exception
        // escaping from Load fails the case.
        var e = Assert.Throws<SceneDataException>(() => SceneData.Load(json, "bad.scene.json"));

        Assert.StartsWith("Scene data bad.scene.json", e.Message);
        // A parser refusal is matched loosely because further detail may follow the phrase; the
        // other messages must end exactly as listed.
        if (message == "not valid JSON") Assert.Contains(message, e.Message);
        else Assert.EndsWith(message, e.Message);
        Assert.Empty(Mover.Loads);
        // Destroyed objects are skipped because the root list may still hold them.
        Assert.Equal(before, Scenes.Active.RootObjects.Count(o => !o.IsDestroyed));
        Assert.Empty(_f.Logs);
    }

    /// <summary>
    /// The counterpart of the refused numbers 1 and 99999: 5 is the value of Angry, so it is
    /// accepted in place of the name.
    /// </summary>
    [Fact]
    public void Enum_member_given_by_number_loads()
    {
        var roots = SceneData.Load("""{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "mood": 5}]}]}""", "a.scene.json");

        Assert.Equal(Mood.Angry, roots[0].GetComponent<Mover>()!.mood);
    }

    /// <summary>
    /// Encoding.UTF8.GetBytes does not emit the mark, so the cases that need it put these bytes in
    /// front themselves.
    /// </summary>
    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    public static TheoryData<string, byte[], string?> Encodings => new()
    {
        // case, file bytes, refusal (null: loads)
        { "plain UTF-8", Encoding.UTF8.GetBytes(Named("Ünïcode")), null },
        { "UTF-8 with its byte-order mark", [.. Utf8Bom, .. Encoding.UTF8.GetBytes(Named("Ünïcode"))], null },
        { "escaped surrogate pair", Encoding.UTF8.GetBytes(Named("\\ud83d\\ude00")), null },
        { "UTF-16 with its byte-order mark", [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(Named("A"))], "the text is UTF-16 or UTF-32; scene files are UTF-8." },
        { "UTF-16 big-endian without a mark", Encoding.BigEndianUnicode.GetBytes(Named("A")), "the text is UTF-16 or UTF-32; scene files are UTF-8." },
        { "invalid UTF-8 in a name", [.. Encoding.UTF8.GetBytes("{\"objects\": [\n{\"name\": \""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}]}")], "the text is not valid UTF-8 (line 2)." },
        { "invalid UTF-8 in a key", [.. Encoding.UTF8.GetBytes("{\"objects\": [{\""), 0xFF, .. Encoding.UTF8.GetBytes("\": 1}]}")], "the text is not valid UTF-8 (line 1)." },
        { "half a surrogate pair", Encoding.UTF8.GetBytes("{\"objects\": [\n\n{\"name\": \"\\ud800\"}]}"), "a text holds half of a \\u surrogate pair (line 3)." },
    };

    private static string Named(string name) => $$"""{"objects": [{"name": "{{name}}"}]}""";

    /// <summary>
    /// Each case goes through both ways in: the bytes handed to SceneData.Load, and the same bytes
    /// as a resource that Scenes.Load finds by name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Encodings))]
    public void Scene_file_text_is_UTF8_with_or_without_its_mark_and_anything_else_is_refused_naming_the_file(string what, byte[] bytes, string? refusal)
    {
        _f.WriteResource("Scenes/Text.scene.json", bytes);
        // Started again so that the file just written is part of the resources.
        _f.Start();

        if (refusal is null)
        {
            Assert.NotEmpty(SceneData.Load(bytes, "text.scene.json"));
            // The case name is the failure message here, as the byte array alone would not tell
            // which case broke.
            Assert.True(Scenes.Load("Text"), what);
            Assert.Empty(_f.Errors);
            return;
        }
        var e = Assert.Throws<SceneDataException>(() => SceneData.Load(bytes, "text.scene.json"));
        // The whole message is compared, so the name given to Load and the line number must both
        // be right.
        Assert.Equal("Scene data text.scene.json: " + refusal, e.Message);
        // The player reads the same file through the same reader: the same verdict, logged once.
        Scenes.Load("Text");
        Assert.Single(_f.Errors, line => line.Contains($"Scene data Scenes/Text.scene.json: {refusal}"));
    }

    /// <summary>Objects L1 (a root) down to L<paramref name="levels"/>, each the only child of the one above.</summary>
    private static string Chain(int levels, bool nameAfterChildren)
    {
        // Opens all levels going down, then closes them from the deepest up, on a single line of
        // text. Chain(2, false) holds {"name": "L1", "children": [{"name": "L2", "children":
        // []}]}. With nameAfterChildren each name is written on closing, which is why the second
        // loop counts backwards: L2 closes before L1.
        var text = new StringBuilder("{\"objects\": [");
        for (var i = 1; i <= levels; i++) text.Append(nameAfterChildren ? "{\"children\": [" : $"{{\"name\": \"L{i}\", \"children\": [");
        for (var i = levels; i >= 1; i--) text.Append(nameAfterChildren ? $"], \"name\": \"L{i}\"}}" : "]}");
        return text.Append("]}").ToString();
    }

    /// <summary>
    /// The limit is 256, so L257 is the first object too deep, however far the chain goes on below
    /// it. A long path is shortened to its first two and last five names. With one level too many
    /// the names after the children can still be read; with 2000 levels they cannot, and question
    /// marks and a line number stand in for them.
    /// </summary>
    [Theory]
    [InlineData(SceneData.MaxDepth + 1, false, "L1/L2/.../L253/L254/L255/L256/L257")]
    [InlineData(SceneData.MaxDepth + 1, true, "L1/L2/.../L253/L254/L255/L256/L257")]
    [InlineData(2000, false, "L1/L2/.../L253/L254/L255/L256/L257")]
    [InlineData(100_000, false, "L1/L2/.../L253/L254/L255/L256/L257")]
    // The names come after a depth the reader never reaches: the line finds the object.
    [InlineData(2000, true, "?/?/.../?/?/?/?/?': the object is nested more than 256 levels deep (line 1)")]
    public void Objects_nested_past_the_depth_limit_are_refused_naming_the_first_too_deep(int levels, bool nameAfterChildren, string named)
    {
        var e = Assert.Throws<SceneDataException>(() => SceneData.Load(Chain(levels, nameAfterChildren), "deep.scene.json"));

        // The quote after the path is left open because the last case continues past it with the
        // rest of the message.
        Assert.StartsWith($"Scene data deep.scene.json, object '{named}", e.Message);
        // Only the case whose expected text ends in ")" carries the line number, so that ending
        // decides which suffix to expect.
        Assert.EndsWith($"nested more than {SceneData.MaxDepth} levels deep{(named.EndsWith(')') ? " (line 1)" : "")}.", e.Message);
        Assert.DoesNotContain(Scenes.Active.RootObjects, o => !o.IsDestroyed);
    }

    /// <summary>
    /// Checks the limit from both sides: 256 levels pass through Save and Load, and a 257th is
    /// refused by Save, before a document exists that Load would reject.
    /// </summary>
    [Fact]
    public void Objects_nested_to_the_depth_limit_save_and_load_back_and_one_level_more_is_refused_when_saved()
    {
        var root = new SceneObject("L1");
        var deepest = root;
        // Starts at 2 because the root is already level 1, so the last child made is L256.
        for (var i = 2; i <= SceneData.MaxDepth; i++)
        {
            var child = new SceneObject("L" + i);
            child.Transform.SetParent(deepest.Transform, false);
            deepest = child;
        }

        var loaded = SceneData.Load(SceneData.Save([root]), "deep.scene.json")[0];

        var t = loaded.Transform;
        // Goes down 255 times, from level 1 to level 256.
        for (var level = 1; level < SceneData.MaxDepth; level++) t = t.GetChild(0);
        Assert.Equal("L" + SceneData.MaxDepth, t.SceneObject.Name);

        // Hung below L256, this object is level 257. The path in the message ends in its name,
        // again after the first two and with five names at the end.
        new SceneObject("Past").Transform.SetParent(deepest.Transform, false);
        var e = Assert.Throws<SceneDataException>(() => SceneData.Save([root]));
        Assert.Equal($"Scene data: object 'L1/L2/.../L253/L254/L255/L256/Past' cannot be written: the object is nested more than {SceneData.MaxDepth} levels deep.", e.Message);
    }

    /// <summary>
    /// An asset that cannot be had is treated more mildly than an unknown type or reference: the
    /// object still loads, the field stays null and one line is logged.
    /// </summary>
    [Theory]
    [InlineData("nope.wav", "field 'Engine.Tests.IO.Mover.clip': no AudioClip asset 'nope.wav'")]
    [InlineData("broken.wav", "'broken.wav'")]
    public void Missing_or_damaged_asset_leaves_its_field_empty_with_one_line_naming_it(string path, string named)
    {
        // Four bytes are too few for a WAV header, so this file is found but cannot be decoded.
        _f.WriteResource("broken.wav", [1, 2, 3, 4]);
        _f.Start();
        var roots = SceneData.Load($$"""{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "clip": {"asset": "{{path}}"}, "label": "kept"}]}]}""", "a.scene.json");
        var mover = roots[0].GetComponent<Mover>()!;
        Assert.Null(mover.clip);
        // A field that comes after the failed one is still read.
        Assert.Equal("kept", mover.label);
        var line = Assert.Single(_f.Logs);
        Assert.Contains(named, line.Message);
    }

    /// <summary>
    /// Its fields share their names with the "type" and "enabled" keys of a component entry, so a
    /// document needs another spelling to reach them.
    /// </summary>
    public sealed class TypeField : Behaviour
    {
        public int type;
        public bool enabled;
    }

    [Fact]
    public void Fields_named_like_reserved_keys_are_written_and_read_with_an_escape()
    {
        _f.Start();
        var json = """{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.SceneDataTests+TypeField", "@type": 1, "@enabled": true}]}]}""";
        var roots = SceneData.Load(json, "t.scene.json");
        var c = roots[0].GetComponent<TypeField>()!;
        Assert.Equal(1, c.type);
        Assert.True(c.enabled);
        Assert.True(c.Enabled);
        var saved = SceneData.Save(roots);
        Assert.Contains("\"@type\": 1", saved);
        Assert.Equal(1, SceneData.Load(saved, "t2.scene.json")[0].GetComponent<TypeField>()!.type);
    }

    /// <summary>
    /// Runs as one sequence: later steps rely on the scene, the holder object and the error count
    /// left by earlier ones.
    /// </summary>
    [Fact]
    public void Scene_names_resolve_to_scene_files_and_templates_instantiate_under_a_parent()
    {
        _f.WriteResource("Scenes/Level.scene.json", """{"objects": [{"name": "Start", "components": [{"type": "Engine.Tests.IO.Mover", "speed": 3}]}]}""");
        _f.WriteResource("Scenes/Broken.scene.json", """{"objects": [{"name": "X", "components": [{"type": "Gone"}]}]}""");
        _f.WriteResource("Scenes/Damaged.scene.json", """{"objects": [""");
        _f.WriteResource("Prefabs/Coin.template.json", """{"objects": [{"name": "Coin", "components": [{"type": "Engine.Tests.IO.Mover", "label": "coin"}]}]}""");
        _f.Start();

        Assert.True(Scenes.Load("Level"));
        Assert.Equal("Level", Scenes.Active.Name);
        Assert.Equal(3f, SceneObject.Find("Start")!.GetComponent<Mover>()!.Speed);

        var holder = new SceneObject("Holder");
        // The template is found by its file name without ".json" and without the Prefabs folder it
        // lies in.
        var template = Resources.Load<ObjectTemplate>("Coin.template")!;
        var one = template.Instantiate(holder.Transform);
        var two = template.Instantiate(holder.Transform);
        // Each call must build a new object; handing out one shared instance would also leave a
        // single child under the holder.
        Assert.NotSame(one, two);
        Assert.Equal((2, "coin"), (holder.Transform.ChildCount, two.GetComponent<Mover>()!.label));

        // Loaded at once outside a frame, so the result tells a refusal too; each failure is one line, its real reason.
        Assert.False(Scenes.Load("Broken"));
        Assert.Equal("Scene data Scenes/Broken.scene.json, object 'X': unknown component type 'Gone'.", Assert.Single(_f.Errors));
        Assert.False(Scenes.Load("Damaged"));
        // The errors add up over the test: one from Broken, a second from Damaged and a third from
        // Nowhere. Another failing load put in between would shift these counts.
        Assert.Equal(2, _f.Errors.Count());
        Assert.StartsWith("Cannot load 'Scenes/Damaged.scene.json'", _f.Errors.Last());
        Assert.False(Scenes.Load("Nowhere"));
        Assert.Equal(3, _f.Errors.Count());
        Assert.Contains("neither registered nor found", _f.Errors.Last());

        // Loading through the asset replaces the active scene. Holder was made in code after the
        // first load, so its absence proves that the scene was really built afresh.
        Scenes.Load(Resources.Load<SceneAsset>("Level.scene")!);
        Assert.Equal("Level", Scenes.Active.Name);
        Assert.NotNull(SceneObject.Find("Start"));
        Assert.Null(SceneObject.Find("Holder"));
    }

    /// <summary>
    /// Both places hold a clip called "tone", so the tests can tell which one was searched first.
    /// </summary>
    [Fact]
    public void Scenes_and_assets_resolve_in_a_bundle_before_the_resources()
    {
        var clip = IoFixture.Wav(1, 8000, 8, [128, 128, 128, 128]);
        var bundle = Bundle.LoadFromMemory(IoFixture.Zip(
            ("assets/tone.wav", clip),
            ("scenes/Game.scene.json", "{\"objects\": [{\"name\": \"InBundle\", \"components\": [{\"type\": \"Engine.Tests.IO.Mover\", \"clip\": {\"asset\": \"tone\"}}]}]}"u8.ToArray())), "common")!;

        // The bundle passed as the last argument is where the asset names in this document are
        // looked up first.
        var loaded = SceneData.Load("""{"objects": [{"name": "A", "components": [{"type": "Engine.Tests.IO.Mover", "clip": {"asset": "tone"}}]}]}""", "a.scene.json", bundle)[0];
        Assert.Equal(4, loaded.GetComponent<Mover>()!.clip!.FrameCount); // the bundle's clip, not the resources' two-frame one

        // No bundle is passed here: the scene is found in the loaded one, and its clip must be the
        // very instance the bundle hands out.
        Assert.True(Scenes.Load("Game"));
        Assert.Same(bundle.LoadAsset<AudioClip>("tone"), SceneObject.Find("InBundle")!.GetComponent<Mover>()!.clip);
        // After unloading, the name must no longer resolve, since the resources hold no scene
        // called Game.
        bundle.Unload(true);
        Assert.False(Scenes.Load("Game"));
    }

    [Fact]
    public void Types_from_an_assembly_loaded_later_are_found()
    {
        const string json = """{"objects": [{"name": "A", "components": [{"type": "Late.Arrival"}]}]}""";
        // This failing load has to come first. It shows that the type is unknown now, and that a
        // failed lookup is not remembered once the assembly arrives.
        Assert.Throws<SceneDataException>(() => SceneData.Load(json, "late.scene.json"));

        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LateScripts"), AssemblyBuilderAccess.Run);
        // Deriving from Behaviour is what makes the new type usable as a component.
        var type = assembly.DefineDynamicModule("LateScripts").DefineType("Late.Arrival", TypeAttributes.Public, typeof(Behaviour));
        type.DefineField("count", typeof(int), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        // The type can be used only after CreateType; the returned runtime type, not the builder,
        // serves for the lookups below.
        var made = type.CreateType();

        // The replaced text occurs once, right after the type name, so the entry becomes {"type":
        // "Late.Arrival", "count": 7}. The value 7 shows that the fields of the late type are
        // found too.
        var root = SceneData.Load(json.Replace("\"}]", "\", \"count\": 7}]"), "late.scene.json")[0];
        Assert.Equal(7, made.GetField("count")!.GetValue(root.GetComponent(made)));
    }
}
