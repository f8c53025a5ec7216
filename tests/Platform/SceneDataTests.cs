/*
 * Feeds scene and template JSON, written inline, through TestContent into a test engine and
 * compares the loaded objects or the error text with what the JSON says. Holder is the component
 * that the JSON fills in, with fields of several kinds that data can set. The two template texts
 * build on each other: Rig nests a Friend instance, so an override in a scene can pass through two
 * templates. Good data is loaded by starting the host and reading the active scene's roots; bad
 * data is loaded by calling LoadSceneObjects directly, which throws a DataException to the test.
 */
using System.Numerics;
using Platform;
using Platform.Data;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// The declaration order and names of these fields are part of a test: the row for the misspelt
/// 'sped' expects the message to list "speed, target, other, items, prefab, _hidden". Adding,
/// renaming or moving a field changes that list.
/// </summary>
public sealed class Holder : Component
{
    public float speed;
    public SceneObject? target;
    public Holder? other;
    public List<SceneObject> items = new();
    public Template? prefab;
    /// <summary>
    /// Private, yet filled from data because of the attribute, under its exact field name: the
    /// scene writes "_hidden": 7 and the test reads it back through Hidden.
    /// </summary>
    [DataField] private int _hidden;
    public int Hidden => _hidden;
}

public class SceneDataTests
{
    /// <summary>
    /// Speed 2 is the baseline that tells an untouched copy from an overridden one, and Head's
    /// offset of one unit up shows in the world position of a placed copy.
    /// </summary>
    private const string Friend = """
        { "name": "Friend", "tag": "Friend", "components": [ { "type": "Holder", "speed": 2 } ],
          "children": [ { "name": "Head", "position": [0, 1, 0] } ] }
        """;

    [Fact]
    public void Scene_WithTemplateInstances_LoadsIndependentCopies_WithOverridesAndReferences()
    {
        // f1 overrides the name and speed, f2 keeps the template's values. Boss then points at
        // both by id, so its references cover a child path (f1/Head), a component field (other), a
        // list and a template.
        using var content = new TestContent()
            .WithBuildList("scenes/a.scene.json")
            .With("templates/friend.template.json", Friend)
            .With("scenes/a.scene.json", """
                { "objects": [
                  { "id": "f1", "template": "templates/friend.template.json", "name": "F1", "position": [1, 0, 0], "set": { "Holder": { "speed": 5 } } },
                  { "id": "f2", "template": "templates/friend.template.json", "position": [2, 0, 0] },
                  { "name": "Boss", "components": [ { "type": "Holder", "target": { "ref": "f1/Head" }, "other": { "ref": "f2" },
                      "items": [ { "ref": "f1" }, { "ref": "f2" } ], "prefab": { "template": "templates/friend.template.json" }, "_hidden": 7 } ] }
                ] }
                """);
        using var host = content.Host();
        host.Start();
        var roots = host.Engine.Scenes.ActiveScene.Roots;
        Assert.Equal(3, roots.Count);
        Assert.Equal("F1", roots[0].Name);
        Assert.Equal(5, roots[0].GetComponent<Holder>()!.speed);
        Assert.Equal(2, roots[1].GetComponent<Holder>()!.speed);
        // World position: the instance sits at (1, 0, 0) and Head adds (0, 1, 0) from the
        // template.
        Assert.Equal(new Vector3(1, 1, 0), roots[0].FindChild("Head")!.Transform.Position);
        var boss = roots[2].GetComponent<Holder>()!;
        Assert.Same(roots[0].FindChild("Head"), boss.target);
        // The reference names the object f2, but the field is of type Holder, so it receives the
        // Holder on that object.
        Assert.Same(roots[1].GetComponent<Holder>(), boss.other);
        Assert.Equal(7, boss.Hidden);
        Assert.Equal("Friend", boss.prefab!.Name);

        // Writing 99 to a fresh copy must leave speed 2 both in the template's own root and in f2.
        // A Holder shared between them would show 99 here.
        var copy = host.Engine.Instantiate(boss.prefab);
        copy.GetComponent<Holder>()!.speed = 99;
        Assert.Equal(2, boss.prefab.Root.GetComponent<Holder>()!.speed);
        Assert.Equal(2, roots[1].GetComponent<Holder>()!.speed);
        host.Step(2);
    }

    // A rig: a root with a child that is itself a template instance, so overrides reach through two files.
    private const string Rig = """
        { "name": "Rig", "components": [ { "type": "Holder", "speed": 1 } ],
          "children": [
            { "template": "templates/friend.template.json", "name": "Lead" },
            { "name": "Track", "children": [ { "name": "Edge", "components": [ { "type": "Holder", "speed": 3 } ] } ] }
          ] }
        """;

    private static TestContent RigContent(string set) => new TestContent()
        .WithBuildList("scenes/a.scene.json")
        .With("templates/friend.template.json", Friend)
        .With("templates/rig.template.json", Rig)
        .With("scenes/a.scene.json", $$"""
            { "objects": [
              { "template": "templates/rig.template.json", "set": {{set}} }
            ] }
            """);

    /// <summary>
    /// An override key ends in a component type, and whatever stands before it is a child path from
    /// the instance's root: "Holder" hits the root, "Track/Edge/Holder" a grandchild. The speeds go
    /// from 1, 2 and 3 to 4, 5 and 6, so each value shows which Holder was reached.
    /// </summary>
    [Fact]
    public void TemplateOverrides_ReachChildrenByPath_AndLeaveTheTemplateAndItsOtherCopiesAlone()
    {
        using var content = RigContent("""{ "Holder": { "speed": 4 }, "Lead/Holder": { "speed": 5 }, "Track/Edge/Holder": { "speed": 6 } }""");
        using var host = content.Host();
        host.Start();
        var rig = host.Engine.Scenes.ActiveScene.Roots.Single();
        Assert.Equal(4, rig.GetComponent<Holder>()!.speed);
        Assert.Equal(5, rig.FindChild("Lead")!.GetComponent<Holder>()!.speed);
        Assert.Equal(6, rig.FindChild("Track/Edge")!.GetComponent<Holder>()!.speed);

        // A new instance of the same template still has Edge at 3 and Lead at 2, so the scene's
        // overrides were applied to its own copy and not written into the loaded template.
        var again = host.Engine.Instantiate(host.Engine.Assets.LoadTemplate("templates/rig.template.json"));
        Assert.Equal(3, again!.FindChild("Track/Edge")!.GetComponent<Holder>()!.speed);
        Assert.Equal(2, again.FindChild("Lead")!.GetComponent<Holder>()!.speed);
    }

    /// <summary>
    /// Each row pairs a "set" object with a piece of the expected message. The rows fail at
    /// different points: missing child, child without the component, unknown type, empty path
    /// segment, empty type, unknown field, wrong value type. The first also pins the position:
    /// column 76 is the colon that closes the key 'Track/Kerb/Holder'.
    /// </summary>
    public static TheoryData<string, string> BadOverrides => new()
    {
        { """{ "Track/Kerb/Holder": { "speed": 1 } }""", "a.scene.json:2:76: object 'Rig': the template has no child at 'Track/Kerb' (from 'Track/Kerb/Holder'); its root's children are: Lead, Track" },
        { """{ "Track/Holder": { "speed": 1 } }""", "object 'Rig': 'Track' has no Holder component to override" },
        { """{ "Track/Edge/Nope": { "speed": 1 } }""", "unknown type 'Nope' (from 'Track/Edge/Nope')" },
        { """{ "Track//Holder": { "speed": 1 } }""", "'Track//Holder' is not a child path and component type" },
        { """{ "Track/Edge/": { "speed": 1 } }""", "'Track/Edge/' is not a child path and component type" },
        { """{ "Track/Edge/Holder": { "sped": 1 } }""", "object 'Rig'/Track/Edge component Holder: unknown field 'sped'" },
        { """{ "Lead/Holder": { "speed": "fast" } }""", "object 'Rig'/Lead component Holder field 'speed': expected a number, got \"fast\"" },
    };

    [Theory]
    [MemberData(nameof(BadOverrides))]
    public void TemplateOverride_OfAChildThatIsNotThere_FailsNamingFileLineAndPath(string set, string expected)
    {
        // The host is not started, because the one scene in its build list is the faulty one.
        // Loading it directly hands the exception to the test.
        using var content = RigContent(set);
        using var host = content.Host();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("scenes/a.scene.json"));
        Assert.Contains(expected, ex.Message);
    }

    /// <summary>
    /// Each text becomes a.scene.json. Where a column is given, it is that of the last character of
    /// the offending token: in the first row the closing quote of "Nope" is character 62. The
    /// truncated text pins just file and line, and the 5000 nested brackets must end in a depth
    /// error instead of exhausting the stack.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Nope\" } ] } ] }", "a.scene.json:1:62: object 'A': unknown type 'Nope'" },
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Holder\", \"speed\": \"fast\" } ] } ] }", "object 'A' component Holder field 'speed': expected a number, got \"fast\"" },
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Holder\", \"sped\": 1 } ] } ] }", "unknown field 'sped'; Holder has: speed, target, other, items, prefab, _hidden" },
        { "{ \"objects\": [ { \"name\": \"A\", \"components\": [ { \"type\": \"Holder\", \"target\": { \"ref\": \"ghost\" } } ] } ] }", "no object or component with id 'ghost' in this file" },
        { "{ \"objects\": [ { \"template\": \"templates/missing.template.json\" } ] }", "templates/missing.template.json: file not found" },
        { "{ \"objects\": [ ", "a.scene.json:1:" },
        { "not json", "not valid JSON" },
        { "{ \"objects\": [ { \"name\": \"A\", \"colour\": 1 } ] }", "unknown key 'colour'" },
        { "{ \"meta\": \"by hand\", \"objects\": [] }", "a.scene.json:1:19: expected \"meta\" to be an object, got \"by hand\"" },
        { "{ \"notes\": {}, \"objects\": [] }", "unknown key 'notes'; expected one of: objects, meta" },
        { new string('[', 5000) + new string(']', 5000), "MaxDepth" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadSceneFile_FailsWithOneErrorNamingFileAndField_AndTheOldSceneStays(string text, string expected)
    {
        // The good scene has index 0 and is the one running after Start; the bad one has index 1,
        // so LoadScene(1) below asks for it.
        using var content = new TestContent().WithBuildList("scenes/ok.scene.json", "a.scene.json")
            .With("scenes/ok.scene.json", "{ \"objects\": [ { \"name\": \"Keep\" } ] }")
            .With("a.scene.json", text);
        using var host = content.Host();
        host.Start();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"));
        Assert.Contains(expected, ex.Message);

        // The second load goes through the scene switch, where the failure is logged during the
        // step and not thrown at the caller. The flag is set first because that error is wanted.
        // One error in the whole capture means that the direct load above threw without logging a
        // second one.
        host.Engine.Log.ErrorsExpected = true;
        host.Engine.Scenes.LoadScene(1);
        host.Step();
        Assert.Equal("Keep", host.Engine.Scenes.ActiveScene.Roots.Single().Name);
        Assert.Single(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Error));
    }
}
