/*
 * Drives the bug report tool from the opening of the form to the written report, and reads the
 * outcome from the upload server's requests, the log, the crash reporter and the tracker. The
 * first class runs with an upload key, the second without one. The tool has two busy states:
 * IsReporting covers the form and IsSending covers the report on its way out, and either can end
 * before the other, so a test must wait on the one it depends on. The server calls the Upload
 * delegate for each request, so a test swaps the reply before it submits.
 */
using System.Text;
using Talvoro.BugReport;
using Talvoro.Platform.Ui;

namespace Talvoro.Framework.Tests.BugReport;

public sealed class BugReportFlowTests : BugReportFixture
{
    // The upload's answer once the test lets it go (a real-time delay would race a busy machine).
    private static Reply Held(ManualResetEventSlim release)
    {
        // The limit ends the wait if a test fails before it sets the event; the reply then goes
        // out anyway, as the result of Wait is not looked at.
        release.Wait(TimeSpan.FromSeconds(30));
        return Reply.Text("{\"data\":{\"url\":\"" + HostedUrl + "\"}}");
    }

    /// <summary>
    /// Follows one report through all its outputs. The form's own events are checked last, because
    /// the form may still be open when the report has gone out.
    /// </summary>
    [Fact]
    public void A_report_uploads_the_screenshot_taken_before_the_form_and_writes_its_address_email_and_comment_between_separators()
    {
        // Starts at -1 so that a form that never opened differs from one that opened before any
        // capture. The count must be 1 at the opening event, which proves the screenshot cannot
        // show the form itself.
        var capturesWhenOpened = -1;
        BugReportManager.OnFormOpened += () => capturesWhenOpened = Capture.Captures;
        var form = OpenForm();
        Assert.Equal(1, capturesWhenOpened);
        Assert.NotNull(Manager.ScreenshotData);
        Assert.True(ImageCodec.TryDecode(Manager.ScreenshotData, out var shot, out _));
        Assert.Equal((Screen.Width, Screen.Height), (shot!.Width, shot.Height));

        SubmitReport(form, "player.one@mail.example.com", "The runner fell through the floor");

        var request = Assert.Single(Server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/1/upload?key=" + UploadKey + "&expiration=15552000", request.PathAndQuery);
        Assert.StartsWith("multipart/form-data", request.Headers["Content-Type"]);
        // Latin-1 turns each byte into the one character of the same value, so the binary image
        // survives the conversion and the PNG signature, byte 0x89 followed by "PNG", can be
        // searched as text.
        var body = Encoding.Latin1.GetString(request.Body);
        // Quotes are dropped first, so a multipart parameter passes whether it is written quoted
        // or bare.
        Assert.Contains("name=image", body.Replace("\"", ""));
        Assert.Contains("filename=image.png", body.Replace("\"", ""));
        Assert.Contains("Content-Type: image/png", body);
        Assert.Contains("\u0089PNG", body);

        Assert.Equal(new[]
        {
            "Bug report screenshot: " + HostedUrl,
            "Bug report email: player.one@mail.example.com",
            "Bug report comment: The runner fell through the floor",
        }, LastReport());
        Assert.Equal(new[] { "error user_report" }, Crash.Calls);
        Assert.Equal(HostedUrl, Manager.ScreenshotHostedUrl);
        // The key never reaches the log, not even inside an address.
        Assert.DoesNotContain(LogLines(), l => l.Contains(UploadKey, StringComparison.Ordinal));
        // The logged address stops before the query, which is where the key travels.
        Assert.Contains(LogLines(), l => l.StartsWith("Info ImgBBUploader - UploadImage() POST " + Server.BaseUrl + "1/upload bytes=", StringComparison.Ordinal));

        // The send closed the form and the tool is idle again; the e-mail is remembered.
        Pump(() => !Manager.IsReporting);
        Assert.Null(Manager.CurrentForm);
        Assert.Equal("player.one@mail.example.com", Preferences.GetString(BugReportManager.UserEmailPrefKey));
        // The exact list also fixes the order: the submit is tracked before the close that it
        // causes.
        Assert.Equal(new[] { "event bug_report_open_form", "event bug_report_submit_form", "event bug_report_close_form" }, Tracker.Calls);
    }

    [Fact]
    public void A_failed_upload_is_logged_and_the_report_still_goes_out_without_an_address_nor_the_previous_one()
    {
        SubmitReport(OpenForm(), "a.b@c.de", "first report");
        // The first report leaves a hosted address behind in the manager. Without it the second
        // half of the test could not show that an old address is not reused.
        Assert.Equal("Bug report screenshot: " + HostedUrl, LastReport()[0]);

        Upload = _ => Reply.Text("{\"error\":\"down\"}", 500);
        // The fixture's wall clock follows the engine's time, so simulating 31 seconds takes the
        // tool past its cooldown at once. Without this step the next OpenForm would be refused and
        // time out.
        World.Engine.Simulate(31f);
        SubmitReport(OpenForm(), "a.b@c.de", "second report");

        Assert.Equal(2, Server.Requests.Count);
        Assert.Contains("Error ImgBBUploader - UploadImage() error=HTTP/1.1 500 Internal Server Error", LogLines());
        // Comparing the whole report, not just looking for a line, shows that neither a new
        // address nor the first report's one is written.
        Assert.Equal(new[] { "Bug report email: a.b@c.de", "Bug report comment: second report" }, LastReport());
        Assert.Equal(new[] { "error user_report", "error user_report" }, Crash.Calls);
    }

    /// <summary>
    /// The first reply is JSON without an address, the second is not JSON at all. No error status
    /// is given for either, so the failure has to be found in the body.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":false}")]
    [InlineData("not json")]
    public void A_reply_without_an_address_counts_as_a_failed_upload(string reply)
    {
        Upload = _ => Reply.Text(reply);
        SubmitReport(OpenForm(), "a.b@c.de", "some comment");
        Assert.Contains(LogLines(), l => l.StartsWith("Error ImgBBUploader - UploadImage() error=the reply", StringComparison.Ordinal));
        Assert.Equal(new[] { "Bug report email: a.b@c.de", "Bug report comment: some comment" }, LastReport());
    }

    [Fact]
    public void The_cooldown_refuses_a_form_ten_seconds_after_a_report_with_a_toaster_and_allows_one_after_thirty()
    {
        SubmitReport(OpenForm(), "a.b@c.de", "first");
        // SubmitReport waits only for the sending to end. If the form were still closing, the next
        // launch would be refused as already in progress and the cooldown would not be reached.
        Pump(() => !Manager.IsReporting);
        World.Engine.Simulate(10f);

        Manager.ShowBugReportForm();
        World.Step(3);
        Assert.Null(Manager.CurrentForm);
        Assert.False(Manager.IsReporting);
        Assert.Contains("Warning BugReportManager - ShowBugReportForm() You need to wait few seconds before sending an other report", LogLines());
        var toaster = BugReportToaster.Current;
        Assert.NotNull(toaster);
        Assert.Equal("Please wait a few seconds before sending another report.", toaster!.MessageText!.Content);

        // 10 + 21 makes 31 seconds since the report, just over the thirty of the cooldown.
        World.Engine.Simulate(21f);
        Assert.NotNull(OpenForm());
    }

    [Fact]
    public void Two_launches_in_one_frame_open_one_form_and_a_stored_email_fills_the_next_form()
    {
        Manager.SetUserEmail("kept@mail.example", overwrite: true);
        Manager.ShowBugReportForm();
        // Comes before any frame has run, so there is no form yet to find. The refusal has to come
        // from a state that the first call sets at once.
        Manager.ShowBugReportForm();
        Assert.Contains("Warning BugReportManager - ShowBugReportForm() A bug report is already in progress", LogLines());
        Pump(() => Manager.CurrentForm != null);
        World.Step(3);
        // Counts the forms in the scene, since Manager.CurrentForm alone would hide a second one.
        Assert.Single(GameObject.FindObjectsOfType<BugReportForm>());
        Assert.Equal("kept@mail.example", Manager.CurrentForm!.EmailField!.Content);
    }

    [Fact]
    public void The_form_closes_itself_after_a_submit_and_a_second_close_does_nothing()
    {
        var form = OpenForm();
        var closed = 0;
        BugReportManager.OnFormClosed += () => closed++;
        // The report waits on an upload held back until the form's own timer has closed it.
        using var uploadHeld = new ManualResetEventSlim();
        Upload = _ => Held(uploadHeld);
        form.EmailField!.Content = "a.b@c.de";
        form.CommentField!.Content = "slow upload";
        form.SubmitButton!.Click();
        // Checked with no frame in between: the click itself locks the button, hides the close
        // button and shows the indicator, so a second press cannot send again.
        Assert.False(form.SubmitButton.Interactable);
        Assert.False(form.CloseButton!.GameObject.ActiveSelf);
        Assert.True(form.SendingIndicator!.ActiveSelf);

        // Simulated time runs the form's closing timer but cannot release the upload, which waits
        // on a real event. That is how the test gets a closed form with a report still on its way.
        World.Engine.Simulate(3.1f);
        Assert.True(form.IsClosed);
        Assert.False(Manager.IsReporting);
        Assert.True(Manager.IsSending);
        uploadHeld.Set();
        Pump(() => !Manager.IsSending);
        // The form is already closed, so this call must not raise OnFormClosed again; the count
        // stays at 1.
        form.Close();
        Assert.Equal(1, closed);
        Assert.Equal(HostedUrl, Manager.ScreenshotHostedUrl);
    }

    /// <summary>
    /// Covers the overlap of two reports: the end of the first send must leave the screenshot of
    /// the second form alone.
    /// </summary>
    [Fact]
    public void A_form_opened_while_the_last_report_uploads_keeps_its_own_screenshot()
    {
        var first = OpenForm();
        using var uploadHeld = new ManualResetEventSlim();
        Upload = _ => Held(uploadHeld);
        first.EmailField!.Content = "a.b@c.de";
        first.CommentField!.Content = "first report";
        first.SubmitButton!.Click();
        World.Engine.Simulate(3.1f);
        Assert.True(first.IsClosed);
        Assert.True(Manager.IsSending);

        // Gives the second capture a plain green, so that one pixel is enough to tell whose
        // screenshot the manager holds at the end.
        Capture.Fill = new Color(0f, 1f, 0f);
        // Opens about three seconds after the submit: the first report has not gone out yet, and
        // the cooldown does not refuse this form.
        var second = OpenForm();
        Assert.NotSame(first, second);
        var secondShot = Manager.ScreenshotData;
        Assert.NotNull(secondShot);
        uploadHeld.Set();
        Pump(() => !Manager.IsSending);
        // Compares references, so even a replacement by an equal array would fail.
        Assert.Same(secondShot, Manager.ScreenshotData);
        Assert.True(ImageCodec.TryDecode(Manager.ScreenshotData, out var shot, out _));
        Assert.Equal(new Color(0f, 1f, 0f), shot.GetPixel(0, 0));
    }

    [Fact]
    public void Typing_goes_to_the_first_field_to_fill_and_Enter_sends_nothing()
    {
        var form = OpenForm();
        World.Step(40); // the form has slid in
        // Nothing is clicked before typing: the form has to put the focus on its first empty field
        // by itself.
        World.Input.Type("me@mail.example.com");
        World.Step();
        Assert.Equal("me@mail.example.com", form.EmailField!.Content);
        Assert.Same(form.EmailField, FocusNavigator.Focused);
        World.Input.Tap(Key.Enter);
        World.Step(2);
        Assert.Empty(Server.Requests);
        Assert.False(form.IsClosed);
        // Closed without a submit, so no cooldown stands in the way of the form opened next.
        form.Close();

        // With the e-mail remembered, the comment is the field to fill.
        Manager.SetUserEmail("me@mail.example.com", true);
        var next = OpenForm();
        World.Step(40);
        World.Input.Type("it froze");
        World.Step(2);
        Assert.Equal("it froze", next.CommentField!.Content);
        Assert.Equal("me@mail.example.com", next.EmailField!.Content);
    }

    [Fact]
    public void The_back_key_closes_the_form()
    {
        var form = OpenForm();
        World.Input.Tap(Key.Escape);
        World.Step(2);
        Assert.True(form.IsClosed);
        Assert.False(Manager.IsReporting);
    }

    /// <summary>
    /// "abc" has just the three characters that are needed and "ab" is one short. "user@localhost"
    /// fails for its domain without a dot, and an e-mail of spaces counts as none.
    /// </summary>
    [Theory]
    [InlineData("first.last@mail.example.com", "abc", true)]
    [InlineData("user@localhost", "abc", false)]
    [InlineData("   ", "abc", false)]
    [InlineData("first.last@mail.example.com", "ab", false)]
    [InlineData("o'neil+tag@sub-domain.example.org", "a longer comment", true)]
    public void Submitting_needs_a_valid_email_and_a_comment_of_at_least_the_minimum_length(string email, string comment, bool usable)
    {
        var form = OpenForm();
        form.EmailField!.Content = email;
        form.CommentField!.Content = comment;
        Assert.Equal(usable, form.SubmitButton!.Interactable);
    }

    /// <summary>
    /// The rows also fix which problem is named first: with both fields empty the e-mail is
    /// reported, and the comment comes up only once the e-mail is valid.
    /// </summary>
    [Theory]
    [InlineData("", "", "missing_email")]
    [InlineData("   ", "a long enough comment", "missing_email")]
    [InlineData("user@localhost", "a long enough comment", "invalid_email")]
    [InlineData("first.last@mail.example.com", "ab", "missing_comment")]
    public void A_press_on_the_submit_of_an_incomplete_form_says_what_is_missing_and_sends_nothing(string email, string comment, string missing)
    {
        var form = OpenForm();
        var submitted = 0;
        form.OnSumbitForm += _ => submitted++;
        form.EmailField!.Content = email;
        form.CommentField!.Content = comment;
        Assert.False(form.MissingLabel!.GameObject.ActiveSelf);
        // Uses real pointer input at the button's centre rather than Click(), because the button
        // is not interactable here and the press must still be noticed. Down and up fall in
        // separate frames, as with a player's press.
        var centre = form.SubmitButton!.GetComponent<RectTransform>()!.ScreenRect.Center;
        World.Input.MouseDown(centre);
        World.Step(2);
        World.Input.MouseUp(centre);
        World.Step(2);
        Assert.Equal(0, submitted);
        Assert.True(form.MissingLabel.GameObject.ActiveSelf, "nothing said what is missing");
        // Only some texts hold the {0} placeholder; for the others Replace changes nothing, so one
        // line builds the expected text for each row.
        var expected = Manager.Localization!.Localize(missing).Replace("{0}", form.commentMinChars.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, form.MissingLabel.Content);
        Assert.Equal(missing, form.MissingKey());

        // Once complete the line goes and the press sends.
        form.EmailField.Content = "first.last@mail.example.com";
        form.CommentField.Content = "a long enough comment";
        Assert.False(form.MissingLabel.GameObject.ActiveSelf);
        Assert.Null(form.MissingKey());
    }

    [Fact]
    public void The_comment_field_takes_at_most_the_maximum_number_of_characters()
    {
        var form = OpenForm();
        Assert.Equal(500, form.CommentField!.CharacterLimit);
        form.CommentField.ActivateInputField();
        // Types 20 characters more than the limit; the surplus is dropped and the first 500 stay.
        World.Input.Type(new string('x', 520));
        World.Step(2);
        Assert.Equal(500, form.CommentField.Content.Length);
    }

    [Fact]
    public void Without_a_form_template_no_form_opens_and_the_tool_stays_busy()
    {
        Manager.BugReportFormTemplate = null;
        // OpenForm cannot be used here, since it waits for a form that never comes.
        Manager.ShowBugReportForm();
        World.Step(3);
        Assert.Contains("Error BugReportManager - ShowBugReportForm() no form template is set: the form cannot open", LogLines());
        Manager.ShowBugReportForm();
        Assert.Contains("Warning BugReportManager - ShowBugReportForm() A bug report is already in progress", LogLines());
    }
}

/// <summary>
/// The upload address is still set in this setup, so an empty request list shows that the missing
/// key alone stops the upload.
/// </summary>
public sealed class BugReportWithoutKeyTests : BugReportFixture
{
    public BugReportWithoutKeyTests() : base(withKey: false) { }

    [Fact]
    public void Without_an_upload_key_the_upload_is_skipped_with_a_clear_line_and_the_report_still_goes_out()
    {
        SubmitReport(OpenForm(), "a.b@c.de", "no key here");
        Assert.Empty(Server.Requests);
        Assert.Contains("Warning ImgBBUploader - UploadImage() no upload key is set (setting BugReport:ImageUploadKey): the screenshot is not uploaded", LogLines());
        Assert.Equal(new[] { "Bug report email: a.b@c.de", "Bug report comment: no key here" }, LastReport());
        Assert.Equal(new[] { "error user_report" }, Crash.Calls);
    }

    [Fact]
    public void Empty_lines_are_left_out_and_the_two_separators_are_always_written()
    {
        // Sends without opening a form, so there is no screenshot address either. LastReport fails
        // unless it finds both separators, so an empty result means that they were written with
        // nothing between them.
        Manager.SendBugReport("", null);
        Pump(() => !Manager.IsSending);
        Assert.Empty(LastReport());
    }
}
