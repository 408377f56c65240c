using QuarryGuard.Host;
using QuarryGuard.Host.Interface;
using QuillonTools.Sextant;

namespace Inspector.Tests;

public class WindowTests
{
    [DisplayFact]
    public void AReportWithAScreenshotArrivesWithTheCaptureOfTheGameAndTheWindowHidden() =>
        WindowProbe.RunInChild(nameof(WindowScenarios.ReportWithScreenshot));
}

internal static class WindowScenarios
{
    /// <summary>
    /// The send button with screenshots on: the window hides, the frame is captured, and the mail that reaches the
    /// server carries the picture (the game's green, none of the window's dark) under the day's file name; a second
    /// report the same day carries a file of the same name.
    /// </summary>
    internal static void ReportWithScreenshot()
    {
        using var server = new TestSmtpServer();
        using var host = new GameHost(HostOptions.ForTests());
        // "the game": a green screen behind the overlay
        var canvas = InterfaceBuilder.NewCanvas("Game", 0);
        InterfaceBuilder.NewPanel(canvas.SceneObject, "Field", new Color(0.1f, 0.8f, 0.2f)).Rect().StretchToParent();
        new SceneObject("Knobs").AddComponent<Tunables>();
        var gui = SextantBuilder.Build(shown: true);
        Assert.True(DesktopWindow.Open(host, 270, 480, out var problem, audio: false), problem);
        try
        {
            void Frames(int n) { for (int i = 0; i < n; i++) DesktopWindow.Frame(host, 1f / 60f); }
            Frames(3);
            Assert.True(gui.shown);
            gui.email!.settingsOverride = new MailerSettings
            {
                Sender = TestSmtpServer.User, Password = TestSmtpServer.Password, Host = "localhost",
                Receiver = "lead@quarry.test", Port = server.Port, TrustedCertificate = server.Sha1Thumbprint,
            };
            gui.settings.logReceiver = "lead@quarry.test";
            Log.Info("a line for the report");

            var expectedName = "screenshot_" + DateTime.Now.ToString("_yyyy-MM-dd") + ".png";
            for (int round = 0; round < 2; round++)
            {
                gui.OpenLogs();
                gui.SendLogs();
                Assert.False(gui.shown); // hidden first, so the capture shows the game
                Assert.False(gui.email!.Busy); // the capture is written at the end of this frame, the send waits for it
                Frames(1);
                for (int i = 0; i < 5 && !gui.email.Busy; i++) Frames(1);
                Assert.True(gui.email.Busy, "the send did not start after the capture");
                Assert.True(gui.email.Pending!.Wait(TimeSpan.FromSeconds(30)), "the SMTP exchange did not end");
                Frames(1);
                Assert.Equal("Logs mailed to lead@quarry.test", gui.email.status);
                Assert.Equal("Logs mailed to lead@quarry.test", gui.mailStatus!.text);

                Assert.True(server.Received.TryDequeue(out var mail));
                Assert.Equal("Sextant logs report from Quarry Guard", mail!.Subject);
                Assert.Contains("a line for the report", mail.HtmlBody);
                var attachment = Assert.IsType<MimeKit.MimePart>(Assert.Single(mail.Attachments));
                Assert.Equal(expectedName, attachment.FileName);
                using var bytes = new MemoryStream();
                attachment.Content!.DecodeTo(bytes);
                var file = Path.Combine(host.DataPath, "from-mail.png");
                File.WriteAllBytes(file, bytes.ToArray());
                var picture = Picture.Load(file);
                Assert.Equal((270, 480), (picture.Width, picture.Height));
                var middle = picture.GetPixel(135, 240);
                Assert.True(middle.G > 0.6f && middle.R < 0.3f, $"the capture shows {middle}, not the game's green");
                Assert.True(File.Exists(Path.Combine(host.DataPath, expectedName)));
                gui.Show();
                Frames(1);
            }
            Assert.Single(Directory.GetFiles(host.DataPath, "screenshot_*.png"));
        }
        finally { DesktopWindow.Close(); }
    }
}
