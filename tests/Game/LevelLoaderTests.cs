/*
 * Runs LevelLoader against a headless host and checks three results: the stored level number, the
 * random-mode key and the active scene's build index. Started writes the store keys, starts the
 * host and moves it to a scene; a test then calls the loader, lets FinishLoad run the frames the
 * load needs, and reads ActiveIndex, the store or the captured log. Build index 0 is the start-up
 * scene and the levels follow from 1, so four levels make five scenes. The last tests start the
 * host themselves, because there the level label picks the first scene from the store.
 */
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Brisel.Common.Integrations;
using LevelManagement;
using Platform;
using Platform.Diagnostics;
using Platform.Hosting;
using Xunit;

namespace Tests.Game;

public class LevelLoaderTests
{
    private static readonly string LevelKey = Constants.Settings.LevelIndex;
    private static readonly string RandomKey = Constants.Settings.IsRandom;

    /// <summary>A started host on a build list of the start-up scene and <paramref name="levels"/> levels, moved to <paramref name="scene"/>.</summary>
    private static (LevelFlowContent, HeadlessHost) Started(int levels, int scene, int levelNumber = 1, bool random = false)
    {
        var content = new LevelFlowContent(levels);
        var host = content.Host();
        host.Engine.Store.SetInt(LevelKey, levelNumber);
        // Written only on request, so that a test can tell an absent key from one the loader has
        // set.
        if (random) host.Engine.Store.SetInt(RandomKey, 1);
        host.Start();
        // This direct load is active after one Step, while a load requested through LevelLoader is
        // given two by FinishLoad.
        host.Engine.Scenes.LoadScene(scene);
        host.Step();
        return (content, host);
    }

    private static int ActiveIndex(HeadlessHost host) => host.Engine.Scenes.ActiveScene.BuildIndex;

    // An asynchronous load completes at the end of the frame after the request.
    private static void FinishLoad(HeadlessHost host) => host.Step(2);

    /// <summary>
    /// Scene and number are deliberately unrelated: from scene 1 with number 5 the result is scene
    /// 2 and number 6, so the next scene follows from the active one and not from the stored
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 7)]
    [InlineData(3, 1)]
    public void LoadNextLevel_InOrder_RaisesTheNumber_AndLoadsTheNextScene(int scene, int number)
    {
        var (content, host) = Started(levels: 4, scene, number);
        using (content) using (host)
        {
            LevelLoader.LoadNextLevel(host.Engine);
            // Read before FinishLoad, because the number must already be raised when the call
            // returns, not when the scene arrives.
            Assert.Equal(number + 1, host.Engine.Store.GetInt(LevelKey));
            Assert.False(host.Engine.Store.HasKey(RandomKey));
            FinishLoad(host);
            Assert.Equal(scene + 1, ActiveIndex(host));
            Assert.True(Menu<MainMenu>.Instance!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void LoadNextLevel_FromTheLastScene_SwitchesRandomOnInTheSameCall_AndDrawsAnotherPoolScene()
    {
        var (content, host) = Started(levels: 4, scene: 4, levelNumber: 4);
        using (content) using (host)
        {
            LevelLoader.LoadNextLevel(host.Engine);
            Assert.Equal(1, host.Engine.Store.GetInt(RandomKey));
            Assert.Equal(5, host.Engine.Store.GetInt(LevelKey));
            // The loader logs each draw and draws again while it hits the active scene. Every
            // entry but the last must therefore name scene 4, and the last must name the scene
            // that was loaded. How many entries there are depends on chance.
            var draws = host.Engine.Log.Capture.Messages(LogLevel.Info).Where(m => m.StartsWith("randomNumber: ")).ToList();
            Assert.NotEmpty(draws);
            Assert.All(draws.SkipLast(1), d => Assert.Equal("randomNumber: 4\n activeSceneIndex: 4", d));
            FinishLoad(host);
            Assert.InRange(ActiveIndex(host), 2, 3);
            Assert.Equal($"randomNumber: {ActiveIndex(host)}\n activeSceneIndex: 4", draws[^1]);
        }
    }

    /// <summary>
    /// Scene 1 is a valid start but lies outside the pool of 2 to 4, so the first load from it may
    /// go to any pool scene and no later load returns to it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void RandomMode_NeverRepeatsTheActiveScene_AndStaysInThePool(int firstScene)
    {
        var (content, host) = Started(levels: 4, firstScene, random: true);
        using (content) using (host)
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < 40; i++)
            {
                int before = ActiveIndex(host);
                LevelLoader.LoadNextLevel(host.Engine);
                FinishLoad(host);
                Assert.NotEqual(before, ActiveIndex(host));
                Assert.InRange(ActiveIndex(host), 2, 4);
                seen.Add(ActiveIndex(host));
            }
            Assert.Equal(3, seen.Count);
            // The number starts at 1 and rises once for each of the 40 loads, in random mode too.
            Assert.Equal(41, host.Engine.Store.GetInt(LevelKey));
        }
    }

    /// <summary>
    /// Drawing until the scene differs would never end with a single pool scene. With two levels
    /// the pool is only scene 2, so one draw is taken even if it is active; with one level nothing
    /// is drawn and scene 1 loads.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2)]   // a pool of one scene that is active: it plays again
    [InlineData(2, 1, 2)]
    [InlineData(1, 1, 1)]   // no pool at all: the first level
    public void RandomMode_WithFewerThanTwoPoolScenes_StillEnds(int levels, int scene, int expected)
    {
        var (content, host) = Started(levels, scene, random: true);
        using (content) using (host)
        {
            LevelLoader.LoadNextLevel(host.Engine);
            FinishLoad(host);
            Assert.Equal(expected, ActiveIndex(host));
            int draws = host.Engine.Log.Capture.Messages(LogLevel.Info).Count(m => m.StartsWith("randomNumber: "));
            Assert.Equal(levels >= 2 ? 1 : 0, draws);
        }
    }

    /// <summary>
    /// Four levels give build indexes 0 to 4, so -1 and 5 are the nearest values outside on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void LoadLevel_OutsideTheBuildList_FailsWithTheMessage_AndChangesNothing(int index)
    {
        var (content, host) = Started(levels: 4, scene: 2);
        using (content) using (host)
        {
            // With the game menu on top, a failed call that still touched the menus would show up
            // in the check of Top below.
            Menu<GameMenu>.Open();
            var ex = Assert.Throws<InvalidOperationException>(() => LevelLoader.LoadLevel(host.Engine, index, false));
            Assert.Equal("LEVELLOADER LoadLevel Error: invalid scene specified!", ex.Message);
            // Gives a wrongly requested load the frames to complete, so the unchanged index means
            // something.
            FinishLoad(host);
            Assert.Equal(2, ActiveIndex(host));
            Assert.Same(Menu<GameMenu>.Instance, MenuManager.Instance!.Top);
        }
    }

    [Fact]
    public void ReloadLevel_LoadsTheActiveSceneAgain_AndReportsARestart()
    {
        var (content, host) = Started(levels: 4, scene: 3);
        using (content) using (host)
        {
            var starts = new List<string>();
            // Added after Started, so level starts reported during set-up do not enter the list.
            EventBus<AnalyticsLevelStartedEvent>.AddListener((_, e) => starts.Add($"{e.LevelName} restart {e.IsRestart}"));
            // The build index is 3 before and after a reload, so only the death of an object from
            // the old scene shows that the scene was really loaded again.
            var marker = host.Engine.Scenes.ActiveScene.Roots[0];
            LevelLoader.ReloadLevel(host.Engine);
            FinishLoad(host);
            Assert.Equal(3, ActiveIndex(host));
            Assert.False(marker.IsAlive());
            Assert.Equal(["Level_2 restart True"], starts);
        }
    }

    /// <summary>
    /// The count is all five scenes, start-up included: 7 gives 7 % 5 = 2, and 5 gives 0, the
    /// start-up scene itself. In random mode 10 also gives 0, which is replaced by a scene from 1
    /// to 4.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 1)]    // first run: no keys
    [InlineData(3, false, 3, 3)]
    [InlineData(7, false, 2, 2)]
    [InlineData(7, true, 2, 2)]
    [InlineData(5, false, 0, 0)]
    [InlineData(10, true, 1, 4)]    // a multiple of the count in random mode: any scene but the start-up one
    public void LabelCreation_LoadsTheStoredLevelModuloTheCount(int stored, bool random, int lowest, int highest)
    {
        using var content = new LevelFlowContent(levels: 4, label: true);
        using var host = content.Host();
        // Zero leaves the key absent, which is a first run without a warning; a zero actually
        // written is the case of the next test.
        if (stored > 0) host.Engine.Store.SetInt(LevelKey, stored);
        if (random) host.Engine.Store.SetInt(RandomKey, 1);
        host.Start();
        host.Step();
        Assert.InRange(ActiveIndex(host), lowest, highest);
        Assert.Equal($"LEVEL {Math.Max(stored, 1)}", LevelIndexScripts._text!.Content);
        Assert.Equal(stored, host.Engine.Store.GetInt(LevelKey));
    }

    // A number the flow cannot use (a damaged or edited store) is brought into the key's range with one warning.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(int.MinValue, 1)]
    public void StoredLevelBelowOne_StartsOnTheFirstLevel_WithOneWarning(int stored, int expected)
    {
        using var content = new LevelFlowContent(levels: 4, label: true);
        using var host = content.Host();
        host.Engine.Store.SetInt(LevelKey, stored);
        host.Start();
        host.Step();
        Assert.Equal(expected, ActiveIndex(host));
        Assert.Equal($"LEVEL {expected}", LevelIndexScripts._text!.Content);
        Assert.Equal(expected, host.Engine.Store.GetInt(LevelKey));

        // The next level must count on from the corrected 1 to 2. The exact list below also shows
        // that neither the start nor this call adds a second warning.
        LevelLoader.LoadNextLevel(host.Engine);
        FinishLoad(host);
        Assert.Equal($"LEVEL {expected + 1}", LevelIndexScripts._text!.Content);
        Assert.Equal([$"The 'LevelIndex' {stored} given to the store is outside 1 to {int.MaxValue}; it is stored as 1."], host.Engine.Log.Capture.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Raising int.MaxValue would overflow, so the number stays while the scenes still advance from
    /// 2 through 3 to 4. Two calls are made to show that the warning comes only once.
    /// </summary>
    [Fact]
    public void LargestStoredLevel_IsNotRaisedPastItself_WithOneWarning()
    {
        var (content, host) = Started(levels: 4, scene: 2, levelNumber: int.MaxValue);
        using (content) using (host)
        {
            for (int i = 0; i < 2; i++)
            {
                LevelLoader.LoadNextLevel(host.Engine);
                FinishLoad(host);
                Assert.Equal(int.MaxValue, host.Engine.Store.GetInt(LevelKey));
            }
            Assert.Equal(4, ActiveIndex(host));
            Assert.Single(host.Engine.Log.Capture.Messages(LogLevel.Warning), m => m.Contains("largest"));
        }
    }
}
