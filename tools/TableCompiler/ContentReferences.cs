/*
 * Turns the references in the compiled table rows into content paths and looks them up in the
 * ContentIndex. Check builds one Checker, feeds it the fixed action ids, lets Run walk the tables,
 * and then reports the stale entries of the expected-missing list. That order matters, because an
 * entry counts as used only once a missing reference has asked for it. The Checker's small methods
 * each handle one kind of reference and share its lazily read action template, language register
 * and key sets. Findings are not returned or thrown; they are added to the Errors of the result
 * passed in.
 */
using System.Text.Json;
using System.Xml;
using PbProtocol;

namespace TableCompiler;

/// <summary>
/// Checks that every asset a table row names is in the built content: models, effects, templates,
/// sounds, scenes, animation controllers, map information and move areas, sprites by path, the actions
/// of the action template and the localisation keys. A missing one fails the build, with the table, the
/// row id, the field and the content path, unless the expected-missing list names it; an entry of that
/// list that covers nothing missing is stale and fails the build too.
/// </summary>
/// <remarks>
/// Text fields left empty name nothing and are not checked. Node names inside models are not content
/// paths and are not checked either; every icon field the screens show by path is a sprite path.
/// </remarks>
public static class ContentReferences
{
    /// <summary>The folder of the sounds: a clip name names "Audio/" and the name.</summary>
    public const string AudioFolder = "Audio/";

    /// <summary>The folder of the scene documents: a scene row's scene_path names "Scenes/" and the path.</summary>
    public const string SceneFolder = "Scenes/";

    /// <summary>The folder of the map information ("MapInfos/" + name) and move areas ("MapInfos/" + scene_path + "_areas").</summary>
    public const string MapFolder = "MapInfos/";

    /// <summary>
    /// Follows the scene path directly: scene_path "Town" gives "MapInfos/Town_areas".
    /// </summary>
    public const string MoveAreaSuffix = "_areas";

    /// <summary>Animation controllers: this, the actor's avatarId, "_" and a weapon skin's ac_path (or "Lobby").</summary>
    public const string ControllerPrefix = "Prefab/Avatars/AnimatorController/AC_";

    /// <summary>Sprites found by path are the atlas images below this folder.</summary>
    public const string SpriteFolder = "RefToResources/";

    /// <summary>The game-mode icon of the HUD: this and the mode id, for every mode but the battle ground.</summary>
    public const string ModeIconPrefix = "Sprites/InGame/ICON_battle_Mode";

    /// <summary>
    /// The tblId of the GameModeInfos row that Run leaves out of the mode icon check.
    /// </summary>
    public const int BattleGroundMode = 5;

    /// <summary>The action template, a JSON text asset whose "actionData" list holds the actions by "actionID".</summary>
    public const string ActionTemplate = "Data/Json/ActionTemplate";

    /// <summary>The language register; the files of a language are "Language/" + language + "/" + file.</summary>
    public const string LanguageRegister = "Language/Config";

    /// <summary>
    /// Key builds paths from it: language "en" and file "Common" give "Language/en/Common". The
    /// register lies in the same folder.
    /// </summary>
    public const string LanguageFolder = "Language/";

    /// <summary>
    /// Takes the ids from the client's own list, so an id added there is checked here without a
    /// change to this class.
    /// </summary>
    public static void Check(TableBuildResult result, ContentIndex content, ExpectedMissing expected) =>
        Check(result, content, expected, Korvane.ECS.Action.FixedActionIds.All);

    /// <summary>
    /// The check, with the action ids the client queues by number (id and what queues it): each must
    /// be an action of the template as well.
    /// </summary>
    public static void Check(TableBuildResult result, ContentIndex content, ExpectedMissing expected, IReadOnlyList<(int Id, string Sender)> fixedActions)
    {
        // One Checker per call, because the assets it remembers belong to this content only.
        var c = new Checker(result, content, expected);
        foreach (var (id, sender) in fixedActions) c.FixedAction(id, sender);
        c.Run();
        // Must come after FixedAction and Run: both mark entries as used through Covers, and an
        // entry read before that would look stale although it covers something.
        foreach (var (entry, line) in expected.Unused)
        {
            // Both outcomes are errors; Exists only decides which advice is given. It asks the
            // content and does not mark the entry as used.
            result.Errors.Add(c.Exists(entry)
                ? $"{expected.Source}:{line}: {entry} exists now; remove it from the list"
                : $"{expected.Source}:{line}: {entry} is missing, but no table row names it; remove it from the list");
        }
    }

    /// <summary>
    /// The state of one check: the inputs, and the assets read so far. Each of those assets is
    /// parsed at the first reference that needs it, so a build that names no action or key does not
    /// read them.
    /// </summary>
    private sealed class Checker
    {
        /// <summary>
        /// The caller's own object: errors added here are what the caller sees.
        /// </summary>
        private readonly TableBuildResult _result;
        private readonly ContentIndex _content;
        private readonly ExpectedMissing _expected;
        /// <summary>
        /// Key sets by content path. A null value records a file that is absent or malformed, so
        /// that it is not parsed, and its error not reported, a second time.
        /// </summary>
        private readonly Dictionary<string, HashSet<string>?> _keysOf = new(StringComparer.Ordinal);
        private HashSet<int>? _actions;
        /// <summary>
        /// Tells "not read yet" from "read without a result", which a null _actions alone could
        /// not.
        /// </summary>
        private bool _actionsRead;
        private (List<string> Languages, HashSet<string> Files)? _register;
        /// <summary>
        /// Plays the same part for _register as _actionsRead does for _actions.
        /// </summary>
        private bool _registerRead;

        public Checker(TableBuildResult result, ContentIndex content, ExpectedMissing expected)
        {
            _result = result;
            _content = content;
            _expected = expected;
        }

        // The rows of the table whose row record is T; none when the build has no such table.
        private List<T> RowsOf<T>() where T : class
        {
            // Matches on the row type the catalogue gives for the container type, then reads the
            // rows by reflection. The container must have a public property "infos" that holds a
            // List<T>; the name is a string here, so the compiler will not notice if it is
            // renamed.
            var container = _result.Tables.Find(t => TableCatalog.RowType(t.ContainerType) == typeof(T))?.Container;
            return container == null ? new List<T>() : (List<T>)container.GetType().GetProperty("infos")!.GetValue(container)!;
        }

        /// <summary>
        /// Walks the tables one by one; a table the build lacks gives no rows and so no errors. The
        /// field texts passed on serve only the messages, while the path or id decides the result.
        /// </summary>
        public void Run()
        {
            // Read once, since it is needed for each actor with an avatar and again for the skins'
            // own fields.
            var weaponSkins = RowsOf<WeaponSkinData>();
            foreach (var a in RowsOf<ActorInfosData>())
            {
                const string t = "ActorInfos";
                Asset(t, a.tblId, "model_path", a.model_path, "model");
                Asset(t, a.tblId, "renderModel_path", a.renderModel_path, "model");
                Key(t, a.tblId, "name", "Actor", a.name);
                Sprite(t, a.tblId, "icon_filename", a.icon_filename);
                // Template id 0 stands for no action. The test has to be made here, because Action
                // looks up whatever id it is given.
                if (a.templateId != 0) Action(t, a.tblId, "templateId", a.templateId);
                if (!string.IsNullOrEmpty(a.avatarId))
                {
                    Asset(t, a.tblId, "avatarId", ControllerPrefix + a.avatarId + "_Lobby", "animation controller of the lobby");
                    // Checks every pairing of avatar and weapon skin: an actor with avatarId "A1"
                    // and three skins with an ac_path needs four controllers, the lobby one
                    // included, such as "AC_A1_Rifle" for ac_path "Rifle".
                    foreach (var skin in weaponSkins)
                    {
                        if (string.IsNullOrEmpty(skin.ac_path)) continue;
                        // The row id in the message is the actor's, so the field text carries the
                        // skin's id to show which pairing failed.
                        Asset(t, a.tblId, $"avatarId with WeaponSkin {skin.tblId} ac_path", ControllerPrefix + a.avatarId + "_" + skin.ac_path, "animation controller");
                    }
                }
            }

            foreach (var s in RowsOf<SkinInfosData>())
            {
                Asset("SkinInfos", s.tblId, "model_path", s.model_path, "model");
                Asset("SkinInfos", s.tblId, "heigthmodel_path", s.heigthmodel_path, "model");
            }

            foreach (var b in RowsOf<BulletInfosData>())
            {
                const string t = "BulletInfos";
                Asset(t, b.tblId, "model_path", b.model_path, "model");
                Sound(t, b.tblId, "shoot_sound", b.shoot_sound);
                Sound(t, b.tblId, "explosion_sound", b.explosion_sound);
                Asset(t, b.tblId, "explosion_effect", b.explosion_effect, "effect");
            }

            foreach (var w in RowsOf<WeaponInfosData>())
            {
                if (w.templateId != 0) Action("WeaponInfos", w.tblId, "templateId", w.templateId);
                Sprite("WeaponInfos", w.tblId, "icon", w.icon);
                Sprite("WeaponInfos", w.tblId, "small_icon_filename", w.small_icon_filename);
                // Below 1 the weapon has no zoom action.
                if (w.templateId2 >= 1) Action("WeaponInfos", w.tblId, "templateId2", w.templateId2);
            }

            foreach (var s in weaponSkins)
            {
                const string t = "WeaponSkin";
                Asset(t, s.tblId, "aim_ui_prefab", s.aim_ui_prefab, "crosshair template");
                Asset(t, s.tblId, "model_path", s.model_path, "model");
                Asset(t, s.tblId, "low_model_path", s.low_model_path, "model");
                Asset(t, s.tblId, "muzzle_efx", s.muzzle_efx, "effect");
                Asset(t, s.tblId, "clip_efx", s.clip_efx, "effect");
                Sound(t, s.tblId, "audio_change", s.audio_change);
                Sprite(t, s.tblId, "small_icon_filename", s.small_icon_filename);
                Sprite(t, s.tblId, "icon_filename", s.icon_filename);
            }

            foreach (var p in RowsOf<PlayerIconInfosData>()) Sprite("PlayerIconInfos", p.tblId, "icon", p.icon);
            foreach (var f in RowsOf<CountryIconInfosData>()) Sprite("CountryIconInfos", f.tblId, "icon", f.icon);

            foreach (var s in RowsOf<SceneInfosData>())
            {
                const string t = "SceneInfos";
                // Tested before the folder is put in front: Asset skips only an empty path, and
                // "Scenes/" alone would be reported as missing.
                if (!string.IsNullOrEmpty(s.scene_path))
                {
                    Asset(t, s.tblId, "scene_path", SceneFolder + s.scene_path, "scene");
                    Asset(t, s.tblId, "scene_path", MapFolder + s.scene_path + MoveAreaSuffix, "move areas");
                }
                // The name serves twice: as the file name of the map information and, in the next
                // line, as a localisation key of "Ingame".
                if (!string.IsNullOrEmpty(s.name)) Asset(t, s.tblId, "name", MapFolder + s.name, "map information");
                Key(t, s.tblId, "name", "Ingame", s.name);
                Key(t, s.tblId, "desc_Mode", "Ingame", s.desc_Mode);
                Key(t, s.tblId, "descript", "Ingame", s.descript);
            }

            foreach (var m in RowsOf<GameModeInfosData>())
            {
                // The icon is derived from the row id, not from a text field: mode 3 is looked up
                // as the sprite "RefToResources/Sprites/InGame/ICON_battle_Mode3".
                if (m.tblId != BattleGroundMode) Sprite("GameModeInfos", m.tblId, "tblId (mode icon)", ModeIconPrefix + m.tblId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            foreach (var s in RowsOf<SkillInfosData>())
            {
                if (s.templateId != 0) Action("SkillInfos", s.tblId, "templateId", s.templateId);
                Key("SkillInfos", s.tblId, "skillName", "Common", s.skillName);
                Sprite("SkillInfos", s.tblId, "icon_path", s.icon_path);
            }

            foreach (var b in RowsOf<BuffInfosData>())
            {
                const string t = "BuffInfos";
                Key(t, b.tblId, "buff_Name", "Common", b.buff_Name);
                Key(t, b.tblId, "buffDesc", "Common", b.buffDesc);
                Sprite(t, b.tblId, "buffIcon", b.buffIcon);
                // An absent list counts as an empty one, and a 0 in it names no action. Each
                // remaining id is checked by itself, so one row can give several errors.
                foreach (var id in b.buffAction?.values ?? new List<int>()) if (id != 0) Action(t, b.tblId, "buffAction", id);
                foreach (var id in b.buffCancelAction?.values ?? new List<int>()) if (id != 0) Action(t, b.tblId, "buffCancelAction", id);
            }

            foreach (var g in RowsOf<GameConfigData>())
            {
                // This table holds settings by name, so an action id is recognised by the row's
                // name; only this setting is checked as one.
                if (g.name == "fish_knapsack_templateId" && g.valueInt != 0) Action("GameConfig", g.tblId, "\"fish_knapsack_templateId\"", g.valueInt);
            }

            foreach (var m in RowsOf<MusicInfoData>())
            {
                Sound("MusicInfo", m.tblId, "name", m.name);
            }

            foreach (var p in RowsOf<EnterBattlePoolData>())
            {
                // The asset type changes only the wording of the message. The path is looked up as
                // it stands, so a sound clip here must include its folder, unlike the clip names
                // given to Sound.
                Asset("EnterBattlePool", p.tblId, "path", p.path, p.assetType switch { 2 => "effect", 3 => "sound clip", _ => "template" });
            }
        }

        // ---- the kinds of reference ----

        private void Asset(string table, int row, string field, string? path, string what)
        {
            // An empty path names nothing and passes. Sprites packed into atlases are not searched
            // here, only files.
            if (string.IsNullOrEmpty(path) || _content.Has(path)) return;
            Missing(table, row, field, path, what);
        }

        private void Sound(string table, int row, string field, string? clip)
        {
            // Returns before the folder is added, since "Audio/" alone would no longer count as
            // empty in Asset.
            if (string.IsNullOrEmpty(clip)) return;
            Asset(table, row, field, AudioFolder + clip, "sound");
        }

        private void Sprite(string table, int row, string field, string? spritePath)
        {
            if (string.IsNullOrEmpty(spritePath)) return;
            var path = SpriteFolder + spritePath;
            // Only the atlas images count: a plain file at the same path does not satisfy a
            // sprite. The reference reported includes "RefToResources/", so an entry in the
            // expected-missing list must include it too.
            if (!_content.HasSprite(path)) Missing(table, row, field, path, "sprite " + spritePath + " of an atlas");
        }

        private void Action(string table, int row, string field, int id)
        {
            var actions = Actions();
            // Null has two causes. If the template is absent, the template itself is reported,
            // without the id, so one list entry covers all the rows that name actions. If it is
            // there but malformed, Actions has already added the error and the row stays silent.
            if (actions == null)
            {
                if (!_content.Has(ActionTemplate)) Missing(table, row, field, ActionTemplate, $"the action template, which defines action {id}");
                return;
            }
            // The reference joins path and id with ':', for example
            // "Data/Json/ActionTemplate:1201"; the list must hold exactly this text to cover it.
            if (!actions.Contains(id)) Missing(table, row, field, ActionTemplate + ":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), $"action {id} of the action template");
        }

        /// <summary>An action id that client code queues by number.</summary>
        public void FixedAction(int id, string sender)
        {
            // Follows the same cases as Action, but writes its own error because there is no
            // table, row or field to name, only the sender.
            var actions = Actions();
            string reference = actions == null ? ActionTemplate : ActionTemplate + ":" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (actions == null && _content.Has(ActionTemplate)) return;
            if (actions != null && actions.Contains(id)) return;
            // Asked only when the id is known to be missing, so an entry for an action that exists
            // stays unused and is reported as stale.
            if (_expected.Covers(reference)) return;
            _result.Errors.Add(actions == null
                ? $"client: {sender}: {reference} is missing (the action template, which defines action {id})"
                : $"client: {sender}: {reference} is missing (action {id} of the action template)");
        }

        private void Key(string table, int row, string field, string file, string? key)
        {
            if (string.IsNullOrEmpty(key)) return;
            var register = Register();
            // As with the action template, an absent register is reported for the row, while a
            // malformed one was reported when it was read.
            if (register == null)
            {
                if (!_content.Has(LanguageRegister)) Missing(table, row, field, LanguageRegister, $"the language register, which names the file {file}");
                return;
            }
            var (languages, files) = register.Value;
            // Does not return: the language files are still checked, so one run shows both a
            // missing registration and missing files or keys.
            if (!files.Contains(file)) Missing(table, row, field, LanguageRegister + ":" + file, $"the language file {file} in the register; unregistered files are never loaded");
            // The key must be in the file of each registered language; with two languages and the
            // key in neither, the row gives two errors.
            foreach (var language in languages)
            {
                var path = LanguageFolder + language + "/" + file;
                if (!_content.Has(path))
                {
                    Missing(table, row, field, path, $"the {language} language file {file}, which holds the key {key}");
                    continue;
                }
                var keys = KeysOf(path);
                // Null here means malformed, since the file is known to exist, and ReadXml has
                // reported that already.
                if (keys != null && !keys.Contains(key)) Missing(table, row, field, path + ":" + key, $"localisation key in the {language} file {file}");
            }
        }

        private void Missing(string table, int row, string field, string reference, string what)
        {
            // The one gate for table references: Covers also marks the entry as used, so call this
            // only for something that is really missing.
            if (_expected.Covers(reference)) return;
            _result.Errors.Add($"{table} {row}: {field}: {reference} is missing ({what})");
        }

        /// <summary>Whether a reference of the expected-missing list exists in the content now.</summary>
        public bool Exists(string reference)
        {
            // Takes apart the references that Action and Key build. The split is at the first ':',
            // so a key may contain further ones.
            int colon = reference.IndexOf(':');
            // Without a key the entry may mean a file or a sprite, as the text does not tell them
            // apart.
            if (colon < 0) return _content.Has(reference) || _content.HasSprite(reference);
            var path = reference[..colon];
            var key = reference[(colon + 1)..];
            // The ids are kept as numbers, so the key is parsed first; text that is not an integer
            // counts as not existing, and so does any id while the template cannot be read.
            if (path == ActionTemplate) return int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var id) && Actions()?.Contains(id) == true;
            if (path == LanguageRegister) return Register()?.Files.Contains(key) == true;
            // Any other path with a key is read as a language file.
            return _content.Has(path) && KeysOf(path)?.Contains(key) == true;
        }

        // ---- reading the assets that hold keys; a malformed one is an error of its own, reported once ----

        private HashSet<int>? Actions()
        {
            if (_actionsRead) return _actions;
            // Set before the reading, so a failed attempt is not repeated and its error is added
            // once.
            _actionsRead = true;
            var bytes = _content.Bytes(ActionTemplate);
            // No error here: the callers report the absence together with what needed the
            // template.
            if (bytes == null) return null;
            try
            {
                using var doc = JsonDocument.Parse(bytes);
                var ids = new HashSet<int>();
                // Valid JSON without an "actionData" array leaves the set empty, not null, so each
                // action named is then reported as missing.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("actionData", out var list) && list.ValueKind == JsonValueKind.Array)
                {
                    foreach (var action in list.EnumerateArray())
                    {
                        // An action without an id reads as action 0.
                        int id = action.ValueKind == JsonValueKind.Object && action.TryGetProperty("actionID", out var v) && v.TryGetInt32(out var n) ? n : 0;
                        ids.Add(id);
                    }
                }
                // Assigned only after the whole document is read; after a JSON error it stays
                // null, which tells the callers not to judge single ids.
                _actions = ids;
            }
            catch (JsonException e)
            {
                _result.Errors.Add($"{ActionTemplate}: not valid JSON ({e.Message}); the actions the tables name cannot be checked");
            }
            return _actions;
        }

        /// <summary>
        /// Gives the registered languages and files, or null when the register is absent or
        /// malformed. A register without a "Languages" or "Files" element is valid and gives an
        /// empty collection for it.
        /// </summary>
        private (List<string> Languages, HashSet<string> Files)? Register()
        {
            if (_registerRead) return _register;
            _registerRead = true;
            var root = ReadXml(LanguageRegister);
            if (root == null) return null;
            var languages = new List<string>();
            var files = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in Children(Child(root, "Languages")))
            {
                var name = e.GetAttribute("name");
                // Skips nameless and repeated languages, which would otherwise repeat the same
                // errors; the list keeps the document's order for the messages.
                if (name.Length > 0 && !languages.Contains(name)) languages.Add(name);
            }
            foreach (var e in Children(Child(root, "Files"))) files.Add(e.GetAttribute("name"));
            _register = (languages, files);
            return _register;
        }

        private HashSet<string>? KeysOf(string path)
        {
            // A remembered null is returned as well, which is what limits a malformed file to one
            // error.
            if (_keysOf.TryGetValue(path, out var known)) return known;
            var root = ReadXml(path);
            HashSet<string>? keys = null;
            if (root != null)
            {
                keys = new HashSet<string>(StringComparer.Ordinal);
                // Takes the "key" attribute of the root's direct children, whatever their element
                // names; deeper elements are not searched.
                foreach (var e in Children(root)) keys.Add(e.GetAttribute("key"));
            }
            _keysOf[path] = keys;
            return keys;
        }

        /// <summary>
        /// Returns the root element, or null for both an absent and a malformed file. Only the
        /// malformed one adds an error; absence is for the caller to report.
        /// </summary>
        private XmlElement? ReadXml(string path)
        {
            var bytes = _content.Bytes(path);
            if (bytes == null) return null;
            try
            {
                // A document type declaration raises an XmlException and so is reported as invalid
                // XML; without a resolver no external resource is loaded.
                var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
                using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
                var doc = new XmlDocument { XmlResolver = null };
                doc.Load(reader);
                return doc.DocumentElement;
            }
            catch (XmlException e)
            {
                _result.Errors.Add($"{path}: not valid XML ({e.Message}); the localisation keys the tables name cannot be checked in it");
                return null;
            }
        }

        /// <summary>
        /// Looks at direct children only and takes the first with exactly this name, case included.
        /// </summary>
        private static XmlElement? Child(XmlElement parent, string name) =>
            parent.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.Name == name);

        /// <summary>
        /// Accepts null so that the result of Child can be passed straight in; comments and text
        /// between the elements are left out.
        /// </summary>
        private static IEnumerable<XmlElement> Children(XmlElement? parent) =>
            parent == null ? Enumerable.Empty<XmlElement>() : parent.ChildNodes.OfType<XmlElement>();
    }
}
