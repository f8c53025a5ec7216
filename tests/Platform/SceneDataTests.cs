using System.Numerics;
using Platform;
using Platform.Data;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public sealed class Holder : Component
{
    public float speed;
    public SceneObject? target;
    public Holder? other;
    public List<SceneObject> items = new();
    public Template? prefab;
    [DataField] private int _hidden;
    public int Hidden => _hidden;
}

public class SceneDataTests
{
    private const string Friend = """
        { "name": "Friend", "tag": "Friend", "components": [ { "type": "Holder", "speed": 2 } ],
          "children": [ { "name": "Head", "position": [0, 1, 0] } ] }
        """;

    [Fact]
    public void Scene_WithTemplateInstances_LoadsIndependentCopies_WithOverridesAndReferences()
    {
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
        Assert.Equal(new Vector3(1, 1, 0), roots[0].FindChild("Head")!.Transform.Position);
        var boss = roots[2].GetComponent<Holder>()!;
        Assert.Same(roots[0].FindChild("Head"), boss.target);
        Assert.Same(roots[1].GetComponent<Holder>(), boss.other);
        Assert.Equal(7, boss.Hidden);
        Assert.Equal("Friend", boss.prefab!.Name);

        var copy = host.Engine.Instantiate(boss.prefab);
        copy.GetComponent<Holder>()!.speed = 99;
        Assert.Equal(2, boss.prefab.Root.GetComponent<Holder>()!.speed);
        Assert.Equal(2, roots[1].GetComponent<Holder>()!.speed);
        host.Step(2);
    }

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
        { new string('[', 5000) + new string(']', 5000), "MaxDepth" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadSceneFile_FailsWithOneErrorNamingFileAndField_AndTheOldSceneStays(string text, string expected)
    {
        using var content = new TestContent().WithBuildList("scenes/ok.scene.json", "a.scene.json")
            .With("scenes/ok.scene.json", "{ \"objects\": [ { \"name\": \"Keep\" } ] }")
            .With("a.scene.json", text);
        using var host = content.Host();
        host.Start();
        var ex = Assert.Throws<DataException>(() => host.Engine.Assets.LoadSceneObjects("a.scene.json"));
        Assert.Contains(expected, ex.Message);

        host.Engine.Log.ErrorsExpected = true;
        host.Engine.Scenes.LoadScene(1);
        host.Step();
        Assert.Equal("Keep", host.Engine.Scenes.ActiveScene.Roots.Single().Name);
        Assert.Single(host.Engine.Log.Capture.Messages(global::Platform.Diagnostics.LogLevel.Error));
    }
}
