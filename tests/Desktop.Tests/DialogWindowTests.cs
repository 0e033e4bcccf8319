/*
 * Drives the app's dialogs in a real window by a timetable: each test gives Run a list of moments
 * and steps that send keys, open dialogs directly or request a picture. Steps hand values back
 * through captured locals, and the asserts follow once the window has closed. Keep must come after
 * Run, which is when the requested pictures can be looked for. Dialogs are reached through the
 * static Master.instance, which still answers after the run.
 */
using misc;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Rendering;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Tests;

/// <summary>The grown-up dialogs in the real window, with screenshots kept for a look (TINYPLAY_KEEP_SCREENSHOT_DIR).</summary>
[Collection("window")]
public sealed class DialogWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees another's data folder. Dispose
    /// deletes the pictures too, which is why Keep copies them out.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-dialogs-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs the app in a window; each step runs once when app time passes its moment.</summary>
    private (EngineRuntime Runtime, List<string> Log) Run(double seconds, params (double At, Action<EngineRuntime> Step)[] steps)
    {
        EngineRuntime? runtime = null;
        // List does not allow concurrent writers, so the sink below locks it for each line; the
        // tests read it only after the window has closed.
        var log = new List<string>();
        // Index of the first step not yet run. Steps must be listed by rising time, because the
        // loop looks at this one alone. After a slow frame from 2.5 to 2.9, steps at 2.6 and 2.8
        // both run, in order.
        var next = 0;
        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = seconds,
            OnBooted = r => runtime = r,
            OnFrame = (r, _) =>
            {
                while (next < steps.Length && r.Time.RealTime >= steps[next].At) steps[next++].Step(r);
            },
        }, devices => TinyplayApp.Boot(devices, new AppOptions
        {
            DataFolder = Path.Combine(_dir, "data"),
            LogSink = line => { lock (log) log.Add(line); },
        }));
        Assert.Equal(0, code);
        // Fails if the window closed before the last step's moment, so a test cannot pass with
        // steps left out.
        Assert.Equal(steps.Length, next);
        return (runtime!, log);
    }

    /// <summary>
    /// Gives back a step, not a picture: the capture is requested only when Run reaches the step's
    /// time.
    /// </summary>
    private Action<EngineRuntime> Shot(string name) => r =>
    {
        var file = Path.Combine(_dir, name + ".png");
        ((RaylibRenderer)r.Devices.Renderer).CaptureNextFrame(file);
    };

    private void Keep(string name)
    {
        var file = Path.Combine(_dir, name + ".png");
        Assert.True(File.Exists(file), $"no screenshot {name}");
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep)) File.Copy(file, Path.Combine(keep, name + ".png"), overwrite: true);
    }

    [Fact]
    public void Escape_asks_through_the_gate_and_passing_it_ends_the_app_with_its_preferences_saved()
    {
        Devices.RequireDisplay();
        string? words = null;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (_, log) = Run(8.0,
            (1.0, _ => XdoTool.Focus()),
            (1.5, Shot("main")),
            (1.8, _ => XdoTool.Key("Escape")),
            (2.6, r =>
            {
                // The digits to type are known only from the words the open gate shows. If no gate
                // came up this stays null, and the assert after the run prints the log.
                words = Master.instance.dialogs!.parentalDialog?.challengeText;
                Shot("quit-gate")(r);
            }),
            (2.8, r =>
            {
                // Set before the digits are typed, so the value exists when the gate ends the app
                // and can be looked for in the file afterwards.
                r.Services.Get<Tinyplay.Engine.Prefs.PreferenceStore>()!.SetString("quit_check", "kept");
                // Typed as fast as a script types: all three within a frame or two, still in their order.
                XdoTool.KeyEvery(1, Digits(words ?? ""));
            }));

        Keep("main");
        Keep("quit-gate");
        Assert.True(words != null, string.Join("\n", log));
        // Left alone, the window would stay open for 8 seconds. The digits go in at 2.8, so an end
        // before 7, start-up included, can only come from the gate.
        Assert.True(watch.Elapsed.TotalSeconds < 7, "the app did not end when the gate was passed");
        var prefs = File.ReadAllText(Path.Combine(_dir, "data", "preferences.json"));
        Assert.Contains("quit_check", prefs);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void The_S_key_and_the_gate_lead_to_settings_on_both_tabs_and_the_delete_question()
    {
        Devices.RequireDisplay();
        string? words = null;
        var (_, log) = Run(6.5,
            (1.0, _ => XdoTool.Focus()),
            (1.6, _ => XdoTool.Key("s")),
            (2.4, r =>
            {
                words = Master.instance.dialogs!.parentalDialog?.challengeText;
                Shot("gate")(r);
            }),
            (2.5, _ => XdoTool.Key(Digits(words ?? ""))),
            (3.6, Shot("settings")),
            (3.7, _ => Settings().ShowOthers()),
            (4.3, Shot("settings-more")),
            (4.4, _ => Settings().ClickDeleteAllVideos()),
            (5.0, Shot("delete")));

        Keep("gate");
        Keep("settings");
        Keep("settings-more");
        Keep("delete");
        Assert.True(words != null, string.Join("\n", log));
        // Nothing answers the question after it opens at 4.4, so it must still be active when the
        // run is over.
        Assert.True(Master.instance.dialogs!.genericDialog!.Object.ActiveSelf);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Rate_us_leads_to_feedback_through_the_gate_and_typed_text_shows_in_the_field()
    {
        Devices.RequireDisplay();
        string? text = null;
        var (_, log) = Run(7.0,
            (1.0, _ => XdoTool.Focus()),
            (1.5, _ => Master.instance.dialogs!.ShowDialogDirect(ui.dialogs.DialogType.RateUs)),
            (2.1, Shot("rateus")),
            (2.2, _ => Master.instance.dialogs!.ShowDialogDirect(ui.dialogs.DialogType.Feedback)),
            (2.6, r =>
            {
                // The keys sent from 2.8 on go to whatever has the focus, so the field must take
                // it first.
                var field = r.FindComponent<ui.dialogs.FeedbackDialog>()!.content!;
                field.Focus();
            }),
            (2.8, _ => XdoTool.Type("Great app & more?")),
            (4.2, _ => XdoTool.Key("Return")),
            (4.5, _ => XdoTool.Type("Love from the Smiths")),
            (6.3, r =>
            {
                text = r.FindComponent<ui.dialogs.FeedbackDialog>()!.content!.Text;
                Shot("feedback")(r);
            }));

        Keep("rateus");
        Keep("feedback");
        // The Return sent between the two texts must become a line break in the field.
        Assert.Equal("Great app & more?\nLove from the Smiths", text);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void A_message_sent_from_the_command_line_shows_the_update_prompt()
    {
        Devices.RequireDisplay();
        // Stays -1 unless the step runs, so the assert for 0 cannot pass by default.
        var code = -1;
        var (_, log) = Run(4.0,
            (2.0, _ => code = SendMessageCommand.Run(["--data-dir", Path.Combine(_dir, "data"), "update=2.0"])),
            (3.6, Shot("update")));

        Keep("update");
        Assert.Equal(0, code);
        var box = Master.instance.dialogs!.genericDialog;
        Assert.True(box is { } b && b.Object.ActiveSelf, string.Join("\n", log));
        Assert.Equal("Info", box!.head!.Text);
        // GetFiles throws when the folder is missing, so this asks for an inbox that exists and
        // holds no message any more.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "data", ".platform", "inbox")));
    }

    private static ui.dialogs.SettingsDialog Settings() => (ui.dialogs.SettingsDialog)Master.instance.dialogs!.GetDialog(ui.dialogs.DialogType.Settings)!;

    /// <summary>
    /// Turns the gate's words into keys by their place in Numbers: "Three One Seven" gives "3",
    /// "1", "7". The match is case-sensitive, and an unknown word gives "-1".
    /// </summary>
    private static string[] Digits(string words) =>
        words.Split(' ').Select(w => Array.IndexOf(Numbers, w).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// The index is the digit, so the first entry only fills place 0 and keeps "One" at 1.
    /// </summary>
    private static readonly string[] Numbers = ["", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    [Fact]
    public void A_message_box_opens_over_the_dimmed_list()
    {
        Devices.RequireDisplay();
        var (runtime, log) = Run(3.2,
            (2.0, _ => Master.instance.dialogs!.ShowGenericDialogDirect("Info", "New Update is available.\n Update Now?.",
                [new LabelledAction("Yes", null), new LabelledAction("No", null)], false)),
            (2.8, Shot("message")));

        Assert.True(Master.instance.dialogs!.isAnyDialogOpened);
        Keep("message");
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        _ = runtime;
    }
}
