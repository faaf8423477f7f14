/*
 * Checks the rule that an asset named by a table row, or by an action id the client queues, is
 * either in the content or on the expected-missing list, and that the list holds no stale entries.
 * Most tests go through Check, which compiles small JSON tables, fills a content index from short
 * text entries, parses the list and returns the errors in order. One test instead runs the real
 * content builder as a separate process on a temporary copy of the content, to show that the same
 * errors fail a build.
 */
using System.Diagnostics;
using System.Text;
using PbProtocol;
using TableCompiler;

namespace Client.Tests.Tables;

/// <summary>The check that the assets table rows name are in the built content or listed as expected-missing.</summary>
public class ContentReferencesTests
{
    /// <summary>
    /// A content entry in the "file=text" form of Check. It registers the files Common and Ingame
    /// for the one language English; Actor is left out, which is what the actor_a case reports.
    /// </summary>
    private const string Register =
        "Language/Config.xml=<LanguageConfig><Languages><Language name=\"English\"/></Languages>"
        + "<Files><File name=\"Common\"/><File name=\"Ingame\"/></Files></LanguageConfig>";

    /// <summary>
    /// Holds skill_a but not skill_b, so the localisation case reports row 502 and passes row 501.
    /// </summary>
    private const string EnglishCommon = "Language/English/Common.xml=<Common><Text key=\"skill_a\" value=\"A\"/></Common>";
    /// <summary>
    /// Holds only the key Arena, so the scene case reports mode_title as missing from this file.
    /// </summary>
    private const string EnglishIngame = "Language/English/Ingame.xml=<Ingame><Text key=\"Arena\" value=\"The arena\"/></Ingame>";

    /// <summary>
    /// (case, table sources "Table:json" , content ("file", "file=text" or "sprite:image"), expected-missing text,
    /// the errors). Tables not given have no rows.
    /// </summary>
    public static TheoryData<string, string[], string[], string, string[]> Cases => new()
    {
        {
            "a missing model names its table, row, field and path",
            new[] { "ActorInfos:[{\"tblId\": 1, \"model_path\": \"Prefab/A\"}]" }, Array.Empty<string>(), "",
            new[] { "ActorInfos 1: model_path: Prefab/A is missing (model)" }
        },
        {
            "a file's content path has no extension and is compared exactly",
            new[] { "ActorInfos:[{\"tblId\": 1, \"model_path\": \"Prefab/A\", \"renderModel_path\": \"Prefab/B\"}]" },
            new[] { "Prefab/A.prefab", "prefab/b.prefab" }, "",
            new[] { "ActorInfos 1: renderModel_path: Prefab/B is missing (model)" }
        },
        {
            "an expected-missing path passes",
            new[] { "ActorInfos:[{\"tblId\": 1, \"model_path\": \"Prefab/A\"}, {\"tblId\": 2, \"model_path\": \"Prefab/A\"}]" },
            Array.Empty<string>(), "# models\nPrefab/A   # the actor work\n",
            Array.Empty<string>()
        },
        {
            "an expected-missing entry that exists now is stale",
            new[] { "ActorInfos:[{\"tblId\": 1, \"model_path\": \"Prefab/A\"}]" }, new[] { "Prefab/A.prefab" }, "Prefab/A\n",
            new[] { "expected-missing.txt:1: Prefab/A exists now; remove it from the list" }
        },
        {
            "an expected-missing entry that no row names is stale",
            new[] { "ActorInfos:[{\"tblId\": 1}]" }, Array.Empty<string>(), "\n# gone\nPrefab/Gone # was the medkit\n",
            new[] { "expected-missing.txt:3: Prefab/Gone is missing, but no table row names it; remove it from the list" }
        },
        {
            "clip names are sounds below Audio/; empty text names nothing",
            new[] { "BulletInfos:[{\"tblId\": 101, \"shoot_sound\": \"shot\", \"explosion_sound\": \"boom\", \"explosion_effect\": \"\"}]", "MusicInfo:[{\"tblId\": 1, \"name\": \"shot\"}]" },
            new[] { "Audio/shot.wav" }, "",
            new[] { "BulletInfos 101: explosion_sound: Audio/boom is missing (sound)" }
        },
        {
            "a scene names its scene document, its map information and move areas, and its texts",
            new[] { "SceneInfos:[{\"tblId\": 1001, \"name\": \"Arena\", \"scene_path\": \"Arena\", \"desc_Mode\": \"mode_title\"}]" },
            new[] { "Scenes/Arena.json", "MapInfos/Arena.xml", Register, EnglishCommon, EnglishIngame }, "",
            new[]
            {
                "SceneInfos 1001: scene_path: MapInfos/Arena_areas is missing (move areas)",
                "SceneInfos 1001: desc_Mode: Language/English/Ingame:mode_title is missing (localisation key in the English file Ingame)",
            }
        },
        {
            "an avatar names its lobby controller and one per weapon skin with an ac_path",
            new[] { "ActorInfos:[{\"tblId\": 1, \"avatarId\": \"R1\"}]", "WeaponSkin:[{\"tblId\": 2001, \"ac_path\": \"Rifle\"}, {\"tblId\": 2002}]" },
            new[] { "Prefab/Avatars/AnimatorController/AC_R1_Lobby.controller" }, "",
            new[] { "ActorInfos 1: avatarId with WeaponSkin 2001 ac_path: Prefab/Avatars/AnimatorController/AC_R1_Rifle is missing (animation controller)" }
        },
        {
            "a sprite path needs an atlas sprite, not a plain file; the battle-ground mode has no mode icon",
            new[]
            {
                "SkillInfos:[{\"tblId\": 501, \"icon_path\": \"Sprites/Skills/Run\"}, {\"tblId\": 502, \"icon_path\": \"Sprites/Skills/Heal\"}]",
                "GameModeInfos:[{\"tblId\": 1}, {\"tblId\": 5}]",
            },
            new[] { "RefToResources/Sprites/Skills/Run.png", "sprite:RefToResources/Sprites/Skills/Heal.png", "sprite:RefToResources/Sprites/InGame/ICON_battle_Mode1.png" }, "",
            new[] { "SkillInfos 501: icon_path: RefToResources/Sprites/Skills/Run is missing (sprite Sprites/Skills/Run of an atlas)" }
        },
        {
            "the pictures the screens show by path (weapons, skins, heads, flags, actors) are atlas sprites",
            new[]
            {
                "ActorInfos:[{\"tblId\": 1, \"icon_filename\": \"Sprites/Actors/a\"}]",
                "WeaponInfos:[{\"tblId\": 201, \"icon\": \"Sprites/Weapons/w\", \"small_icon_filename\": \"w_s\"}]",
                "WeaponSkin:[{\"tblId\": 2001, \"small_icon_filename\": \"Sprites/Weapons/w\", \"icon_filename\": \"\"}]",
                "PlayerIconInfos:[{\"tblId\": 1, \"icon\": \"Sprites/Heads/h\"}]",
                "CountryIconInfos:[{\"tblId\": 1, \"icon\": \"Sprites/Flags/f\"}]",
            },
            new[] { "sprite:RefToResources/Sprites/Actors/a.png", "sprite:RefToResources/Sprites/Weapons/w.png", "sprite:RefToResources/Sprites/Heads/h.png" }, "",
            new[]
            {
                "WeaponInfos 201: small_icon_filename: RefToResources/w_s is missing (sprite w_s of an atlas)",
                "CountryIconInfos 1: icon: RefToResources/Sprites/Flags/f is missing (sprite Sprites/Flags/f of an atlas)",
            }
        },
        {
            "without the action template every action id names the template",
            new[]
            {
                "SkillInfos:[{\"tblId\": 501, \"templateId\": 7}]",
                "WeaponInfos:[{\"tblId\": 201, \"templateId\": 8, \"templateId2\": 0}]",
                "GameConfig:[{\"tblId\": 4, \"name\": \"fish_knapsack_templateId\", \"valueInt\": 9}]",
            },
            Array.Empty<string>(), "",
            new[]
            {
                "WeaponInfos 201: templateId: Data/Json/ActionTemplate is missing (the action template, which defines action 8)",
                "SkillInfos 501: templateId: Data/Json/ActionTemplate is missing (the action template, which defines action 7)",
                "GameConfig 4: \"fish_knapsack_templateId\": Data/Json/ActionTemplate is missing (the action template, which defines action 9)",
            }
        },
        {
            "with the action template each id must be one of its actions; a listed id passes, a listed defined one is stale",
            new[]
            {
                "BuffInfos:[{\"tblId\": 601, \"buffAction\": [7, 8], \"buffCancelAction\": [9]}]",
                "ActorInfos:[{\"tblId\": 1, \"templateId\": 0}]",
            },
            new[] { "Data/Json/ActionTemplate.json={\"actionData\": [{\"actionID\": 8, \"acitonName\": \"run\", \"actionStage\": []}]}" },
            "Data/Json/ActionTemplate:9\nData/Json/ActionTemplate:8\n",
            new[]
            {
                "BuffInfos 601: buffAction: Data/Json/ActionTemplate:7 is missing (action 7 of the action template)",
                "expected-missing.txt:2: Data/Json/ActionTemplate:8 exists now; remove it from the list",
            }
        },
        {
            "a localisation key needs its file registered and the key in every language's file",
            new[] { "ActorInfos:[{\"tblId\": 1, \"name\": \"actor_a\"}]", "SkillInfos:[{\"tblId\": 501, \"skillName\": \"skill_a\"}, {\"tblId\": 502, \"skillName\": \"skill_b\"}]" },
            new[] { Register, EnglishCommon }, "Language/English/Actor\n",
            new[]
            {
                "ActorInfos 1: name: Language/Config:Actor is missing (the language file Actor in the register; unregistered files are never loaded)",
                "SkillInfos 502: skillName: Language/English/Common:skill_b is missing (localisation key in the English file Common)",
            }
        },
        {
            "the pre-load rows' paths are assets of their kind",
            new[] { "EnterBattlePool:[{\"tblId\": 1, \"path\": \"Audio/hit\", \"assetType\": 3}, {\"tblId\": 2, \"path\": \"Prefab/Fx\", \"assetType\": 2}]" },
            new[] { "Prefab/Fx.prefab" }, "",
            new[] { "EnterBattlePool 1: path: Audio/hit is missing (sound clip)" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void NamedAssetsMustBeInTheContentOrExpectedMissing(string name, string[] sources, string[] content, string expectedMissing, string[] errors)
    {
        // The name takes no part in the check; it tells the cases apart in the test results.
        Assert.False(string.IsNullOrEmpty(name));
        // The lists are compared in order. Table errors follow the checker's own order and not
        // that of the sources: without the template, WeaponInfos 201 comes before SkillInfos 501
        // although the case gives SkillInfos first. Stale list entries come after the table
        // errors.
        Assert.Equal(errors, Check(sources, content, expectedMissing));
    }

    /// <summary>The action ids the client queues by number must be actions of the template too; the list can cover one.</summary>
    [Fact]
    public void EveryActionIdTheClientQueuesByNumberMustBeInTheTemplate()
    {
        (int, string)[] fixedActions = [(7, "the teleporter"), (8, "the reload"), (9, "the jump button")];
        // Of the three ids, 8 is defined by the template and 9 is covered by the list, which
        // leaves 7. The entry for 9 is not reported as stale, although there are no tables,
        // because a queued id counts as naming it.
        Assert.Equal(
            ["client: the teleporter: Data/Json/ActionTemplate:7 is missing (action 7 of the action template)"],
            Check([], ["Data/Json/ActionTemplate.json={\"actionData\": [{\"actionID\": 8, \"actionStage\": []}]}"], "Data/Json/ActionTemplate:9\n", fixedActions));
        // With no template at all the message names the file and not the key "ActionTemplate:7".
        // The slice keeps only the teleporter, so one error is expected.
        Assert.Equal(
            ["client: the teleporter: Data/Json/ActionTemplate is missing (the action template, which defines action 7)"],
            Check([], [], "", fixedActions[..1]));

        // The client's own list: every id in it is distinct, and the shipped template defines each
        // (the content build fails otherwise, which the build of this test has passed).
        Assert.Equal(Korvane.ECS.Action.FixedActionIds.All.Length, Korvane.ECS.Action.FixedActionIds.All.Select(a => a.Id).Distinct().Count());
        // The content build test below removes this action from the template and expects the
        // client's message for it, which depends on the id being in this list.
        Assert.Contains(Korvane.ECS.Action.FixedActionIds.All, a => a.Id == TransferDest.TeleportActionId);
    }

    [Fact]
    public void AMalformedActionTemplateOrLanguageFileIsReportedOnceAndItsKeysAreNotChecked()
    {
        // Two rows refer to two actions and two texts, four references in all, and each depends on
        // a file that cannot be parsed. The register itself is valid, so the language file is
        // reached.
        var errors = Check(
            new[] { "SkillInfos:[{\"tblId\": 501, \"templateId\": 7, \"skillName\": \"a\"}, {\"tblId\": 502, \"templateId\": 8, \"skillName\": \"b\"}]" },
            new[] { "Data/Json/ActionTemplate.json={\"actionData\": [", Register, "Language/English/Common.xml=<Common><Text" }, "");
        // One error per broken file; if the ids 7 and 8 or the keys a and b were still looked up,
        // there would be more.
        Assert.Equal(2, errors.Count);
        // Only the start is compared, since the text after the bracket is the parser's own
        // message.
        Assert.StartsWith("Data/Json/ActionTemplate: not valid JSON (", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("Language/English/Common: not valid XML (", errors[1], StringComparison.Ordinal);
    }

    [Fact]
    public void MalformedOrRepeatedExpectedMissingLinesAreErrors()
    {
        var errors = new List<string>();
        var list = ExpectedMissing.Parse("Prefab/A Prefab/B\n/Prefab/C\nPrefab/D\nLanguage/English/Common:key#1  # a key with '#'\nPrefab/D # again\n", "expected-missing.txt", errors);
        Assert.Equal(new[]
        {
            "expected-missing.txt:1: expected one content path ('/' separated, relative, no spaces), found \"Prefab/A Prefab/B\"",
            "expected-missing.txt:2: expected one content path ('/' separated, relative, no spaces), found \"/Prefab/C\"",
            "expected-missing.txt:5: Prefab/D is listed twice (first on line 3)",
        }, errors);
        // Asking for an entry marks it as used, so this must come before Unused is read; otherwise
        // key#1 would be in that list as well.
        Assert.True(list.Covers("Language/English/Common:key#1"));
        // The repeated path appears once, with the line of its first mention.
        Assert.Equal(new[] { ("Prefab/D", 3) }, list.Unused);
    }

    /// <summary>
    /// The content build on a copy of the repository's content: as it is, it passes; a missing asset not in
    /// the list and an entry whose asset now exists each fail it with their message.
    /// </summary>
    [Fact]
    public void TheContentBuildFailsOnAnUnlistedMissingAssetAndOnAStaleEntry()
    {
        // A fresh name per run keeps runs apart, and the edits below touch only the copy, not the
        // repository's content.
        var root = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        try
        {
            CopyFolder(Path.Combine(SampleTables.RepositoryRoot, "content"), content);
            // The untouched copy must pass first, so that the errors of the second run can be put
            // down to the edits made in between.
            var (code, output) = RunContentBuilder(content, Path.Combine(root, "out"));
            Assert.True(code == 0, output);

            // A hand-made model goes missing, and the list names one that exists.
            File.Delete(Path.Combine(content, "Prefab", "Actors", "Role02.prefab"));
            var listPath = Path.Combine(content, ExpectedMissing.FileName);
            var lines = File.ReadAllLines(listPath).ToList();
            lines.Add("Prefab/Actors/Role01   # made long ago");
            File.WriteAllLines(listPath, lines);
            int stale = lines.Count;
            // And the action template loses the teleport, which the client queues by number.
            var templatePath = Path.Combine(content, "Data", "Json", "ActionTemplate.json");
            var template = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(templatePath))!;
            var actions = template["actionData"]!.AsArray();
            // Single throws unless exactly one action has the teleport id, so the test stops here
            // if the template no longer defines it once. The other actions stay as they are.
            actions.Remove(actions.Single(a => a!["actionID"]!.GetValue<int>() == TransferDest.TeleportActionId));
            File.WriteAllText(templatePath, template.ToJsonString());

            (code, output) = RunContentBuilder(content, Path.Combine(root, "out"));
            Assert.Equal(1, code);
            // The one deleted prefab is named by two tables, and each row reports it with its own
            // kind: a model here, a template in the pre-load row below.
            Assert.Contains("ActorInfos 2: model_path: Prefab/Actors/Role02 is missing (model)", output, StringComparison.Ordinal);
            Assert.Contains("EnterBattlePool 10: path: Prefab/Actors/Role02 is missing (template)", output, StringComparison.Ordinal);
            Assert.Contains($"expected-missing.txt:{stale}: Prefab/Actors/Role01 exists now; remove it from the list", output, StringComparison.Ordinal);
            // The id is written out here while the removal above uses the constant, so a change of
            // TeleportActionId must be made in this text too.
            Assert.Contains("client: the teleporter: Data/Json/ActionTemplate:1000017 is missing (action 1000017 of the action template)", output, StringComparison.Ordinal);
            // Its generated look is still there.
            Assert.DoesNotContain("Role02_Render", output, StringComparison.Ordinal);
        }
        finally
        {
            // The folder may not exist yet if the copy failed early, and deleting a missing folder
            // would throw and hide the first failure.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    // ---- helpers ----

    private static List<string> Check(string[] sources, string[] content, string expectedMissing, (int, string)[]? fixedActions = null)
    {
        // Also collects the findings: ContentReferences.Check reports into the Errors of this
        // object, which are read at the end.
        var tables = new TableBuildResult();
        var codec = new GamePBSerializer();
        var compileErrors = new List<string>();
        foreach (var source in sources)
        {
            // Only the first colon separates the table name from its rows; the later ones belong
            // to the JSON. "ActorInfos:[{\"tblId\": 1}]" gives the table ActorInfos and the text
            // from '[' on.
            int colon = source.IndexOf(':', StringComparison.Ordinal);
            var compiled = TableBuild.CompileOne(codec, source[..colon], Encoding.UTF8.GetBytes(source[(colon + 1)..]), compileErrors);
            if (compiled != null) tables.Tables.Add(compiled);
        }
        // A mistake in a case's own JSON stops the test here, so it is not mistaken for a result
        // of the reference check.
        Assert.Empty(compileErrors);

        var index = new ContentIndex();
        foreach (var entry in content)
        {
            // Tested before the file form, because a sprite entry has no '=' and would otherwise
            // be added as a file named "sprite:...".
            if (entry.StartsWith("sprite:", StringComparison.Ordinal))
            {
                index.AddSprite(entry["sprite:".Length..]);
                continue;
            }
            // Cut at the first '=' only, as XML text has more of them in its attributes. An entry
            // without one, such as "Prefab/A.prefab", is a file whose text does not matter to the
            // case and gets "{}".
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            index.AddFile(eq < 0 ? entry : entry[..eq], Encoding.UTF8.GetBytes(eq < 0 ? "{}" : entry[(eq + 1)..]));
        }

        var errors = new List<string>();
        // Errors in the list's own lines go straight into the result, ahead of those from the
        // reference check.
        var expected = ExpectedMissing.Parse(expectedMissing, ExpectedMissing.FileName, errors);
        // The table cases pass no fixed actions, and an empty list then keeps client errors out of
        // their results.
        ContentReferences.Check(tables, index, expected, fixedActions ?? []);
        errors.AddRange(tables.Errors);
        return errors;
    }

    /// <summary>
    /// Runs the content builder to its end and returns its exit code with the standard output
    /// followed by the error output.
    /// </summary>
    private static (int Code, string Output) RunContentBuilder(string source, string output)
    {
        // The test assembly sits in bin/<configuration>/<framework>/; the builder was built alongside.
        string config = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        // Uses the builder of the same configuration as the running tests: from bin/Debug/net10.0/
        // the parent folder gives Debug. The builder must have been built in that configuration
        // beforehand.
        var dll = Path.Combine(SampleTables.RepositoryRoot, "tools", "ContentBuilder", "bin", config, "net10.0", "ContentBuilder.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Added one by one, so that a path with spaces reaches the builder as a single argument.
        foreach (var a in new[] { dll, "--source", source, "--output", output }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Read in the background while the next line drains the standard output. Reading the two
        // in turn could block for good once the builder filled the pipe that nobody was reading.
        var stderr = p.StandardError.ReadToEndAsync();
        string text = p.StandardOutput.ReadToEnd();
        // The exit code can only be read once the process has ended, so running out of the two
        // minutes fails the test here.
        Assert.True(p.WaitForExit(120_000), "the content builder did not finish");
        return (p.ExitCode, text + stderr.Result);
    }

    /// <summary>
    /// Copies the files at every depth under the same relative paths. Folders without files are not
    /// recreated.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's folder must exist first; creating
            // one that is already there does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination has to be new or free of these
            // files.
            File.Copy(file, target);
        }
    }
}
