/*
 * Builds the settings screen from code in a single call to Build, which creates the sound sources,
 * the camera and the helper objects before the canvas. Build passes the Page frame to
 * BuildGraphicsPanel and BuildPresetPanel, which lay out the widgets and connect them to a
 * Settings and a qualiyChange component; after that, input goes from a widget straight to a method
 * of one of those. The class holds no state but constants and the two resolution tables. Captions
 * are created empty and paired with a text key by Localise.
 */
using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using L = Trailmark.Game.settings.SettingsTexts;
using S = Trailmark.Game.settings.SettingsTexts;

namespace Trailmark.Game.scenes;

/// <summary>
/// The settings screen: the graphics and sound panel (switches and drop-downs) on the left, the picture-pair
/// presets, control type and music on the right, and a way back to the menu.
/// </summary>
public static class SettingsScene
{
    public const string Name = "settings";

    /// <summary>
    /// Paired by index with ResolutionHeights: entry 2 of both gives 1920 × 1080. Insert, remove or
    /// reorder in both arrays together, because the drop-down labels and the lists given to
    /// Settings are built from them.
    /// </summary>
    public static readonly ImmutableArray<int> ResolutionWidths = [1280, 1600, 1920, 2560];
    /// <summary>
    /// Must have at least as many entries as ResolutionWidths: the labels are made by walking the
    /// widths and indexing in here, so a shorter array throws while the screen is being built.
    /// </summary>
    public static readonly ImmutableArray<int> ResolutionHeights = [720, 900, 1080, 1440];

    public static void Build(Scene scene)
    {
        AudioService audio = scene.Engine.Audio;

        // Sources first: their own start-up play comes before the behaviours that stop them.
        GameObject ambientGo = scene.CreateObject("ambient_sound");
        // Kept in a local because SettingsLoader needs a reference to this very source; the music
        // source is not passed on.
        var ambient = ambientGo.AddComponent(new AudioSource
        {
            clip = audio.Clips[ClipSynth.AmbientWind],
            loop = true,
            volume = 0.5f,
            outputAudioMixerGroup = audio.Mixer.Group(AudioMixer.Ambient),
        });
        scene.CreateObject("music").AddComponent(new AudioSource
        {
            clip = audio.Clips[ClipSynth.MusicLoop],
            loop = true,
            volume = 0.35f,
            outputAudioMixerGroup = audio.Mixer.Group(AudioMixer.Music),
        });
        // Must not sound when the screen opens, hence playOnAwake is off, unlike the two looping
        // sources above.
        scene.CreateObject("banner_sound").AddComponent(new AudioSource { clip = audio.Clips[ClipSynth.CheckpointChime], playOnAwake = false });

        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.1f, 0.125f, 0.15f, 1f) });

        // Comes after the ambient source because it is handed that component.
        scene.CreateObject("SettingsLoader").AddComponent(new SettingsLoader { AmbiantSound = ambient });
        scene.CreateObject("GarbageCollectionManager").AddComponent(new GarbageCollectionManager());
        FPS.AddTo(scene);

        GameObject canvas = UiBuild.Canvas(scene, "Canvas_new");
        // Created before the buttons, since the click handlers of Back and ControlsAndLanguage
        // capture it to change scene.
        var menu = canvas.AddComponent(new MainMenu());

        // The title and the two panels are one page that stays together in the middle of any window shape;
        // Back keeps to its corner.
        Transform page = UiBuild.Frame(canvas.Transform, "Page").Transform;
        Text title = UiBuild.Title(page, "Title", null);
        title.GameObject.Rect().SetTopLeft(460, 40, 1000, 110);
        Localise(title, L.settings_menu_text);

        BuildGraphicsPanel(page);
        BuildPresetPanel(page);

        Button back = UiBuild.Button(canvas.Transform, "Back", null, () => menu.LoadLevel(SceneCatalog.MainScene), ButtonStyle.Secondary, icon: "arrow_left");
        // Lets the back key (Esc, or B on a pad) trigger this button, so the screen can be left
        // without the pointer.
        back.IsCancel = true;
        back.GameObject.Rect().SetPinned(Anchors.BottomLeft, 60, 960, 380, 88);
        // An inset of 92 leaves room for the arrow icon, and being over 40 it also makes AddLabel
        // align the text to the left.
        AddLabel(back.GameObject, L.back_text, 38f, 92f);

        // Keys, pad buttons, the on-screen pedals and the language have a screen of their own.
        Button controls = UiBuild.Button(canvas.Transform, "ControlsAndLanguage", null, () => menu.LoadLevel(ControlsScene.Name), ButtonStyle.Secondary, icon: "arrow_right");
        controls.GameObject.Rect().SetPinned(Anchors.BottomRight, 1360, 960, 500, 88);
        AddLabel(controls.GameObject, ControlsTexts.controls_screen_text, 34f, 92f);
    }

    // The switches of the graphics panel: two columns of rows, then the drop-downs under them.
    private const float SwitchTop = 106, SwitchPitch = 76, SwitchHeight = 68, DropTop = SwitchTop + 4 * SwitchPitch + 10, DropPitch = 68;

    /// <summary>
    /// Works in a strict order: switches first, then the Settings component that receives them,
    /// then their bindings, then the drop-downs, which are assigned to Settings afterwards and
    /// bound last. The drop-down rows start at 106 + 4 × 76 + 10 = 420, below four rows of
    /// switches.
    /// </summary>
    private static void BuildGraphicsPanel(Transform canvas)
    {
        GameObject panel = UiBuild.Panel(canvas, "GraphicsPanel");
        panel.Rect().SetTopLeft(60, 170, 1060, 760);
        Heading(panel.Transform, S.graphics_sound_text, 1060);

        (string name, string key)[] switches =
        [
            ("AmbientSound", L.ambient_sound_text), ("Shaft", L.sun_shafts_text), ("colorGrading", L.color_grading_text),
            ("ShowFPS", L.show_fps_text), ("bloom", L.bloom_text), ("vSync", L.vsync_text),
        ];
        // Keyed by the names in the table above, which are looked up again as literals below.
        // Renaming a switch in one place only makes the lookup throw KeyNotFoundException.
        var toggles = new Dictionary<string, Toggle>();
        var switchLabels = new Text[switches.Length];
        for (int i = 0; i < switches.Length; i++)
        {
            Toggle t = UiBuild.Toggle(panel.Transform, switches[i].name, null, fontSize: 32f);
            // Fills two columns row by row: i = 3 gives column 1, row 1, so x = 30 + 510 = 540 and
            // y = 106 + 76 = 182. Six switches take rows 0 to 2; a seventh would land on the
            // adverts switch in row 3.
            t.GameObject.Rect().SetTopLeft(30 + (i % 2) * 510, SwitchTop + (i / 2) * SwitchPitch, 490, SwitchHeight);
            Text label = UiBuild.Label(t.Transform, "Label", null, 32f);
            // The right inset of 140 keeps a long caption off the end of the row, where the switch
            // itself is drawn.
            label.GameObject.Rect().SetFill(24, 4, 140, 4);
            Localise(label, switches[i].key);
            toggles[switches[i].name] = t;
            switchLabels[i] = label;
        }
        // Runs after the loop because it needs the complete array of labels to give them one
        // common size.
        UiBuild.SameTextSize(panel.Transform, "SwitchTextSize", switchLabels);

        // The switches are set in the initialiser, while the four drop-down fields stay unset
        // until their rows are built below. ToArray gives Settings its own copies of the
        // resolution tables.
        var settings = panel.AddComponent(new Settings
        {
            AmbientSound = toggles["AmbientSound"],
            Shaft = toggles["Shaft"],
            colorGrading = toggles["colorGrading"],
            ShowFPS = toggles["ShowFPS"],
            bloom = toggles["bloom"],
            vSync = toggles["vSync"],
            resolutionListWidth = ResolutionWidths.ToArray(),
            resolutionListHeight = ResolutionHeights.ToArray(),
        });
        toggles["AmbientSound"].Bind(settings.Set_AmbientSound);
        toggles["Shaft"].Bind(settings.Set_Shaft);
        toggles["colorGrading"].Bind(settings.Set_colorGrading);
        toggles["ShowFPS"].Bind(settings.Set_ShowFPS);
        toggles["bloom"].Bind(settings.Set_bloom);
        toggles["vSync"].Bind(settings.Set_vSync);

        // Option i is written from entry i of both tables, so a position in this list is also a
        // position in the lists Settings holds.
        string[] resolutions = ResolutionWidths.Select((w, i) => $"{w} × {ResolutionHeights[i]}").ToArray();
        // DropRow takes either text keys or finished strings, with null for the other. L and S are
        // two aliases of the same SettingsTexts class, so mixing them in one list makes no
        // difference.
        settings.qualityDrop = DropRow(panel.Transform, "qualityDrop", L.quality_text, 0, [L.low_text, S.medium_text, L.high_text, S.ultra_text], null);
        settings.resolutionDrop = DropRow(panel.Transform, "resolutionDrop", L.resolution_text, 1, null, resolutions);
        // The empty first entry only holds the place of the "off" option: DropRow cannot mix a
        // translated entry with plain ones, so the next statement replaces it.
        settings.antiAliasing = DropRow(panel.Transform, "antiAliasing", L.anti_aliasing_text, 2, null, ["", "2×", "4×", "8×"]);
        // Falls back to "0" when the language has no text for the key, so the option is never
        // blank for want of a translation.
        settings.antiAliasing.options[0] = new DropdownOption(LocalisationSystem.GetLocalisedValue(L.off_text) ?? "0");
        settings.textureSampler = DropRow(panel.Transform, "textureSampler", S.texture_size_text, 3,
            [S.texture_full_text, S.texture_half_text, S.texture_quarter_text, S.texture_eighth_text], null);
        // Finds the captions by the name DropRow gives them, the drop-down's name plus "Label". A
        // caption that is not found becomes a null entry instead of an exception.
        UiBuild.SameTextSize(panel.Transform, "DropTextSize", new[] { "qualityDrop", "resolutionDrop", "antiAliasing", "textureSampler" }
            .Select(n => panel.Transform.Find(n + "Label")?.GameObject.GetComponent<Text>()).ToArray());
        // The desktop's own switch beside them: full-screen adverts between screens (on unless turned off).
        Toggle ads = UiBuild.Toggle(panel.Transform, "Interstitials", null, AdWords.Enabled(panel.Scene.Engine), fontSize: 32f);
        // Row 3 of the switch grid, left column: y = 106 + 3 × 76 = 334, ending at 402, just above
        // the first drop-down at 420.
        ads.GameObject.Rect().SetTopLeft(30, SwitchTop + 3 * SwitchPitch, 490, SwitchHeight);
        Text adsLabel = UiBuild.Label(ads.Transform, "Label", null, 32f);
        adsLabel.GameObject.Rect().SetFill(24, 4, 140, 4);
        Localise(adsLabel, S.interstitials_text);
        Engine engine = panel.Scene.Engine;
        // Writes the preference directly rather than through Settings. The starting state was
        // passed in when the switch was created, before this handler was attached.
        ads.BindValue(on => engine.Prefs.SetInt(Keys.Interstitials, on ? Codes.On : Codes.Off));
        // Takes the free right-hand cell of row 3 and the space below the four drop-downs, from y
        // = 420 + 4 × 68 = 692.
        DrivingAids.Build(panel.Transform, new Vector2(540, SwitchTop + 3 * SwitchPitch), new Vector2(490, SwitchHeight), DropTop + 4 * DropPitch);

        // Bound only now that Settings holds all four drop-downs, so a handler never meets a field
        // that is still unset.
        settings.qualityDrop.BindValue(settings.SetQualityLevel);
        settings.resolutionDrop.BindValue(settings.SetResolution);
        settings.antiAliasing.BindValue(settings.SetAntiAliasing);
        settings.textureSampler.BindValue(settings.SetTextureSampler);
    }

    /// <summary>
    /// Adds a caption and its drop-down on one line; row 2 sits at y = 420 + 2 × 68 = 556. Exactly
    /// one of optionKeys and plain is expected: plain wins if both are given, and with both null
    /// the Select throws.
    /// </summary>
    private static Dropdown DropRow(Transform panel, string name, string labelKey, int row, string[]? optionKeys, string[]? plain)
    {
        float y = DropTop + row * DropPitch;
        Text label = UiBuild.Label(panel, name + "Label", null, 34f);
        label.GameObject.Rect().SetTopLeft(40, y, 440, 64);
        Localise(label, labelKey);
        // A key without a translation is shown as the key itself. Options are translated once,
        // here, whereas the caption carries a TextLocaliserUI.
        IEnumerable<string> options = plain ?? optionKeys!.Select(k => LocalisationSystem.GetLocalisedValue(k) ?? k);
        Dropdown d = UiBuild.Dropdown(panel, name, options, 32f);
        d.GameObject.Rect().SetTopLeft(500, y, 520, 64);
        return d;
    }

    /// <summary>
    /// Connects the buttons to qualiyChange in both directions: its methods are the click handlers,
    /// and the objects it needs are stored in its fields once the buttons exist.
    /// </summary>
    private static void BuildPresetPanel(Transform canvas)
    {
        GameObject panel = UiBuild.Panel(canvas, "PresetPanel");
        panel.Rect().SetTopLeft(1160, 170, 700, 760);
        Heading(panel.Transform, L.texture_quality_text, 700);

        var q = panel.AddComponent(new qualiyChange());
        (string key, Action op)[] presets =
        [
            (L.very_low_text, q.veryLowOn), (L.low_text, q.LowOn), (L.normal_text, q.NormalOn),
            (L.high_text, q.HighOn), (L.very_high_text, q.VeryHighOn),
        ];
        // Same order as the presets table. The assignments after the loop rely on it, so moving a
        // preset means moving its pair of fields too.
        var pictures = new (GameObject on, GameObject off)[presets.Length];
        var presetLabels = new Text?[presets.Length];
        for (int i = 0; i < presets.Length; i++)
        {
            Button b = PictureButton(panel.Transform, "Preset" + i, presets[i].key, presets[i].op, out pictures[i].on, out pictures[i].off, check: true);
            // The fifth button starts at 105 + 4 × 84 = 441 and ends at 513, which leaves a gap
            // before the control type row at 540.
            b.GameObject.Rect().SetTopLeft(40, 105 + i * 84, 620, 72);
            presetLabels[i] = b.GetComponentInChildren<Text>();
        }
        UiBuild.SameTextSize(panel.Transform, "PresetTextSize", presetLabels);
        (q.veryLowOnimage, q.veryLowOfimage) = pictures[0];
        (q.lowOnimage, q.lowOfimage) = pictures[1];
        (q.normalOnimage, q.normalOfimage) = pictures[2];
        (q.highOnimage, q.highOfimage) = pictures[3];
        (q.veryHighOnimage, q.veryHighOfimage) = pictures[4];

        Text controls = UiBuild.Label(panel.Transform, "ControlsLabel", null, 32f);
        controls.GameObject.Rect().SetTopLeft(40, 540, 180, 80);
        Localise(controls, L.controls_text);
        // The plain picture is discarded, as nothing here needs to switch it; the lit one goes to
        // ControlTypePictures.
        Button buttons = PictureButton(panel.Transform, "controlButton", L.buttons_text, q.controlButton, out GameObject buttonsOn, out _);
        buttons.GameObject.Rect().SetTopLeft(230, 540, 210, 80);
        Button steering = PictureButton(panel.Transform, "controlSteering", L.steering_text, q.controlSteering, out GameObject steeringOn, out _);
        steering.GameObject.Rect().SetTopLeft(450, 540, 210, 80);
        // These two fields receive the whole buttons, not their lit pictures as the music fields
        // below do.
        q.buttons = buttons.GameObject;
        q.steering = steering.GameObject;
        UiBuild.SameTextSize(panel.Transform, "ControlsTextSize", controls, buttons.GetComponentInChildren<Text>(), steering.GetComponentInChildren<Text>());
        panel.AddComponent(new ControlTypePictures { buttonsOn = buttonsOn, steeringOn = steeringOn });

        Text music = UiBuild.Label(panel.Transform, "MusicLabel", null, 32f);
        music.GameObject.Rect().SetTopLeft(40, 640, 180, 80);
        Localise(music, L.music_text);
        Button on = PictureButton(panel.Transform, "musicOn", L.on_text, q.musicOn, out GameObject musicOnPicture, out _);
        on.GameObject.Rect().SetTopLeft(230, 640, 210, 80);
        Button off = PictureButton(panel.Transform, "musicOf", L.off_text, q.musicOf, out GameObject musicOfPicture, out _);
        off.GameObject.Rect().SetTopLeft(450, 640, 210, 80);
        // Only the lit pictures are handed over, so the buttons themselves stay outside these two
        // fields.
        q.music_on = musicOnPicture;
        q.music_of = musicOfPicture;
        UiBuild.SameTextSize(panel.Transform, "MusicTextSize", music, on.GetComponentInChildren<Text>(), off.GetComponentInChildren<Text>());
    }

    /// <summary>A choice button with two pictures: the lit one shows when chosen, the plain one otherwise.</summary>
    private static Button PictureButton(Transform parent, string name, string labelKey, Action op, out GameObject onPicture, out GameObject offPicture, bool check = false)
    {
        // Has no caption of its own: the label is added after both pictures so that it is drawn
        // over them. Neither picture is hidden here; that is left to the component that receives
        // them.
        Button b = UiBuild.Button(parent, name, null, op, ButtonStyle.Ghost);
        offPicture = UiBuild.Object("Off", b.Transform);
        offPicture.Rect().SetFill();
        // RaycastTarget is off so that the picture does not take the pointer from the button
        // beneath it.
        offPicture.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = UiTheme.ButtonFill, RaycastTarget = false });
        onPicture = UiBuild.Object("On", b.Transform);
        onPicture.Rect().SetFill();
        onPicture.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = UiTheme.Accent, RaycastTarget = false });
        if (check)
        {
            // A child of the lit picture, so the tick appears and disappears with it and needs no
            // switching.
            GameObject mark = UiBuild.Icon(onPicture.Transform, "Check", "check", 34f, UiTheme.TextOnAccent);
            mark.Rect().SetAnchored(new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(34, 34));
        }
        Text label = UiBuild.Label(b.Transform, "Label", null, 32f, TextAlign.MiddleCenter, bold: true);
        label.GameObject.Rect().SetFill(16, 4, 16, 4);
        Localise(label, labelKey);
        return b;
    }

    /// <summary>
    /// Expects the panel's full width and leaves 30 at either side: 1060 gives a heading 1000 wide.
    /// </summary>
    private static void Heading(Transform panel, string key, float width)
    {
        Text h = UiBuild.Label(panel, "Heading", null, UiTheme.HeadingSize, TextAlign.MiddleCenter, UiTheme.Accent, bold: true);
        h.GameObject.Rect().SetTopLeft(30, 20, width - 60, 70);
        Localise(h, key);
    }

    /// <summary>
    /// The left inset also decides the alignment: above 40 there is taken to be an icon, so the
    /// text starts beside it; otherwise it is centred.
    /// </summary>
    private static void AddLabel(GameObject button, string key, float size, float left)
    {
        Text t = UiBuild.Label(button.Transform, "Label", null, size, left > 40 ? TextAlign.MiddleLeft : TextAlign.MiddleCenter, bold: true);
        t.GameObject.Rect().SetFill(left, 4, 16, 4);
        Localise(t, key);
    }

    /// <summary>
    /// The component needs both the key and the text it fills; the captions passed in here were
    /// created without text.
    /// </summary>
    private static void Localise(Text t, string key) => t.GameObject.AddComponent(new TextLocaliserUI { key = key, textField = t });
}
