/*
 * Drives a button through a headless engine and checks which clicks count, what they call and how
 * the button is painted. MakeButton builds the button and a CallRecorder, whose Calls list shows
 * what ran and in what order. Pointer tests queue input through the harness and need frames to run
 * before they assert, while the stored-call tests call button.Click() directly and need none. Each
 * test owns its harness, so no state passes between them.
 */
using System.Numerics;
using System.Text;
using Morvane.Platform.Data;
using Morvane.Platform.Rendering;
using Morvane.Platform.Ui;

namespace Morvane.Platform.Tests.Ui;

public sealed class ButtonTests
{
    /// <summary>
    /// The centre of the rectangle MakeButton lays out, x 100 to 200 and y 100 to 150. The scene
    /// test repeats those offsets, so moving one means moving all three.
    /// </summary>
    private static readonly Vector2 Inside = new(150, 125);

    /// <summary>
    /// The recorder sits on an object of its own, so it has to be named as the target of a stored
    /// call. The closing frame runs the new objects once before a test sends input.
    /// </summary>
    private static (UiButton Button, CallRecorder Recorder) MakeButton(UiHarness h)
    {
        var obj = h.Box("Button", 100, 100, 200, 150);
        obj.AddComponent<UiImage>();
        var button = obj.AddComponent<UiButton>();
        var recorder = h.Engine.CreateObject("Recorder").AddComponent<CallRecorder>();
        h.Frames();
        return (button, recorder);
    }

    [Fact]
    public void A_click_runs_the_stored_calls_then_the_run_time_handlers_and_removing_handlers_keeps_the_stored_ones()
    {
        using var h = new UiHarness();
        var (button, recorder) = MakeButton(h);
        button.OnClick.Add(new UiCall { TargetComponent = recorder, Method = "Ping" });
        button.AddListener(() => recorder.Calls.Add("listener"));

        h.Click(Inside);
        Assert.Equal(["Ping", "listener"], recorder.Calls);

        // The second click adds only "Ping", which shows that the run-time handler is gone while
        // the entry in OnClick stays.
        button.RemoveAllListeners();
        h.Click(Inside);
        Assert.Equal(["Ping", "listener", "Ping"], recorder.Calls);
    }

    /// <summary>
    /// Four clicks must leave the list empty: released outside, begun outside, button disabled, and
    /// enclosing group disabled. The last click, with both flags back on, proves that the earlier
    /// silence came from those conditions and not from a dead button.
    /// </summary>
    [Fact]
    public void A_press_counts_only_when_it_begins_and_ends_on_an_interactable_button()
    {
        using var h = new UiHarness();
        var (button, recorder) = MakeButton(h);
        button.AddListener(() => recorder.Calls.Add("click"));

        h.Click(Inside, releaseAt: new Vector2(400, 400));
        h.Click(new Vector2(400, 400), releaseAt: Inside);
        button.Interactable = false;
        h.Click(Inside);
        button.Interactable = true;
        // The group sits on the canvas, the button's parent, so its flag reaches the button from
        // above while button.Interactable is already true again.
        var group = h.Canvas.AddComponent<UiGroup>();
        group.Interactable = false;
        h.Click(Inside);
        Assert.Empty(recorder.Calls);

        group.Interactable = true;
        h.Click(Inside);
        Assert.Equal(["click"], recorder.Calls);
    }

    [Fact]
    public void What_is_drawn_on_top_takes_the_pointer_and_a_covered_button_is_not_clicked()
    {
        using var h = new UiHarness();
        var (button, recorder) = MakeButton(h);
        button.AddListener(() => recorder.Calls.Add("below"));
        // Added to the canvas after the button, so it is drawn over it, and it spans the whole
        // 1280 by 720 window. Its half-transparent colour shows that being see-through does not
        // let a click pass.
        var cover = h.Box("Cover", 0, 0, 1280, 720);
        cover.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.5f);
        h.Frames();

        h.Click(Inside);
        Assert.Empty(recorder.Calls);

        // A cover that lets the pointer through, or a label that is no pointer target, does not block.
        cover.AddComponent<UiGroup>().BlocksPointer = false;
        h.Click(Inside);
        Assert.Equal(["below"], recorder.Calls);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        using var h = new UiHarness();
        var (button, recorder) = MakeButton(h);
        button.AddListener(() => recorder.Calls.Add("click"));

        // Down and up both arrive before a frame runs, so the button cannot rely on seeing the
        // pointer held at a frame's end. The harness's Click puts a frame between them and would
        // not cover this.
        h.Input.PointerDown(Inside);
        h.Input.PointerUp();
        h.Frames();

        Assert.Equal(["click"], recorder.Calls);
    }

    /// <summary>
    /// Each row gives the argument kind, the method name and the line CallRecorder should write.
    /// Take has four overloads, so there the kind alone selects one. The two Object rows pass the
    /// same game object: TakeObject receives it as it is, TakeImage receives the UiImage found on
    /// it.
    /// </summary>
    public static TheoryData<UiCallArgument, string, string> Arguments => new()
    {
        { UiCallArgument.Bool, "Take", "bool True" },
        { UiCallArgument.Int, "Take", "int 7" },
        { UiCallArgument.Float, "Take", "float 2.5" },
        { UiCallArgument.String, "Take", "string wap4" },
        { UiCallArgument.Object, "TakeObject", "object Button" },
        { UiCallArgument.Object, "TakeImage", "image Button" },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void A_stored_call_passes_its_one_argument_to_the_method_that_takes_it(UiCallArgument kind, string method, string expected)
    {
        using var h = new UiHarness();
        var (button, recorder) = MakeButton(h);
        // All the value fields are filled whatever the kind, so reading the wrong one would record
        // a different line. With Int, for instance, only IntValue may be used, giving "int 7".
        button.OnClick.Add(new UiCall
        {
            TargetComponent = recorder,
            Method = method,
            Argument = kind,
            BoolValue = true,
            IntValue = 7,
            FloatValue = 2.5f,
            StringValue = "wap4",
            ObjectValue = button.GameObject,
        });

        button.Click();

        Assert.Equal([expected], recorder.Calls);
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The four calls cover a missing method, a good call, a throwing method and another good call.
    /// Each click therefore records "int 1" and "Ping", and two clicks give four entries.
    /// </summary>
    [Fact]
    public void A_call_to_a_missing_method_is_reported_once_and_the_other_calls_still_run()
    {
        using var h = new UiHarness();
        var (button, recorder) = MakeButton(h);
        button.OnClick.Add(new UiCall { TargetComponent = recorder, Method = "Launch", Argument = UiCallArgument.String, StringValue = "rm -rf" });
        button.OnClick.Add(new UiCall { TargetComponent = recorder, Method = "Take", Argument = UiCallArgument.Int, IntValue = 1 });
        button.OnClick.Add(new UiCall { TargetComponent = recorder, Method = "Fail" });
        button.OnClick.Add(new UiCall { TargetComponent = recorder, Method = "Ping" });

        button.Click();
        button.Click();

        Assert.Equal(["int 1", "Ping", "int 1", "Ping"], recorder.Calls);
        // The missing method is logged on the first click only, whereas the exception from Fail is
        // logged on both, hence one error and two exceptions.
        var missing = Assert.Single(h.Log.Messages(Logging.LogLevel.Error));
        Assert.Equal("UI call: Button: Morvane.Platform.Tests.Ui.CallRecorder has no public method Launch(string); the call is skipped.", missing);
        Assert.Equal(2, h.Log.Messages(Logging.LogLevel.Exception).Count(m => m.Contains("handler failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// References in the scene data go by id ("panel"), while FindObject looks up the name
    /// ("Panel"). The stored call names a TargetObject and no component, so SetActive is called on
    /// the object itself. Icon comes first among the children but has no text, so the caption must
    /// pass over it to Label.
    /// </summary>
    [Fact]
    public void A_scene_binds_a_click_to_an_objects_method_and_the_caption_is_the_first_label_below()
    {
        const string scene = """
            { "objects": [ { "id": "canvas", "name": "Canvas", "components": [ { "type": "Morvane.Platform.Ui.UiCanvas" } ], "children": [
              { "id": "panel", "name": "Panel" },
              { "id": "button", "name": "Close", "components": [
                  { "type": "Morvane.Platform.Ui.UiRect", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "OffsetMin": [100, 100], "OffsetMax": [200, 150] } },
                  { "type": "Morvane.Platform.Ui.UiImage" },
                  { "type": "Morvane.Platform.Ui.UiButton", "fields": { "TargetGraphic": { "$object": "button" }, "OnClick": [
                      { "TargetObject": { "$object": "panel" }, "Method": "SetActive", "Argument": "Bool", "BoolValue": false } ] } } ],
                "children": [ { "name": "Icon" }, { "name": "Label", "components": [ { "type": "Morvane.Platform.Ui.UiText", "fields": { "Text": "Close" } } ] } ] } ] } ] }
            """;
        using var h = new UiHarness();
        h.Engine.LoadSceneFromData(DataReader.ReadScene(Encoding.UTF8.GetBytes(scene), "Test"), "Test", "Test", -1, Morvane.Platform.Scenes.LoadSceneMode.Single);
        var panel = h.Engine.FindObject("Panel")!;
        var button = h.Engine.FindObject("Close")!.GetComponent<UiButton>()!;
        h.Frames();

        Assert.Equal("Close", button.Caption!.Text);
        h.Click(Inside);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_picture_shows_pressed_and_disabled_states()
    {
        using var h = new UiHarness();
        var (button, _) = MakeButton(h);
        button.TargetGraphic = button.GameObject.GetComponent<UiImage>();
        button.PressedColor = new Color(0.5f, 0.5f, 0.5f, 1);

        // The pointer stays down while the frame is drawn, since the pressed colour shows only
        // during the hold. The release and the disabling then share one frame, which must already
        // show the disabled colour.
        h.Input.PointerDown(Inside);
        h.Frames();
        Assert.Contains(h.Graphics.LastFrame, l => l.StartsWith("rect ", StringComparison.Ordinal) && l.Contains(button.PressedColor.ToString(), StringComparison.Ordinal));

        h.Input.PointerUp();
        button.Interactable = false;
        h.Frames();
        Assert.Contains(h.Graphics.LastFrame, l => l.StartsWith("rect ", StringComparison.Ordinal) && l.Contains(button.DisabledColor.ToString(), StringComparison.Ordinal));
    }
}
