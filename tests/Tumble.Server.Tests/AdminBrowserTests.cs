using System.Net;
using System.Runtime.InteropServices;
using System.Text.Json;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using Tumble.Server.Operations;
using Xunit.Abstractions;

namespace Tumble.Server.Tests;

/// <summary>
/// The operator's page in a real browser: the system's Chromium, headless, driven by its own
/// chromedriver through WebDriver. Skipped, with the reason, where either is missing
/// (run-tests installs both).
/// </summary>
public sealed class AdminBrowserTests(ITestOutputHelper output)
{
    [DllImport("libc")]
    static extern uint geteuid();

    static string? OnPath(params string[] names) =>
        names.SelectMany(n => (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, n)))
            .FirstOrDefault(File.Exists);

    /// <summary>Where the screenshots go: TUMBLE_SHOTS, else beside the tests.</summary>
    static string ShotFolder()
    {
        var folder = Environment.GetEnvironmentVariable("TUMBLE_SHOTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        return folder;
    }

    static ChromeDriver StartBrowser()
    {
        var browser = OnPath("chromium", "chromium-browser");
        var driverPath = OnPath("chromedriver");
        Skip.If(browser is null || driverPath is null,
            "Chromium and its chromedriver are not installed (apt-get install chromium chromium-driver; run-tests does it)");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(driverPath)!, Path.GetFileName(driverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = browser };
        options.AddArguments("--headless=new", "--window-size=1100,1500", "--disable-gpu", "--disable-dev-shm-usage", "--no-first-run", "--lang=en");
        // Chromium's sandbox refuses to run as root; as any other user it stays on.
        if (geteuid() == 0) options.AddArgument("--no-sandbox");
        return new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
    }

    static void Until(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            try
            {
                if (condition()) return;
            }
            catch (Exception e) when (e is NoSuchElementException or StaleElementReferenceException)
            {
                // The events section was swapped by the page's refresh: look again.
            }
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"waited {seconds} s for {what}");
            Thread.Sleep(100);
        }
    }

    /// <summary>The simulator's build beside the tests' own (same configuration and framework).</summary>
    static string SimDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (framework, configuration) = (here.Name, here.Parent!.Name);
        for (var dir = here; dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx")))
                return Path.Combine(dir.FullName, "src", "Tumble.Sim", "bin", configuration, framework, "Tumble.Sim.dll");
        throw new FileNotFoundException("no Tumble.slnx above the tests");
    }

    /// <summary>Plays a career with the simulator (as the game plays it) and returns its summary line.</summary>
    static async Task<JsonElement> CareerAsync(string dataDir, string levels, Uri? server = null)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { SimDll(), "career", "--levels", levels, "--data-dir", dataDir, "--seed", "3" }) psi.ArgumentList.Add(a);
        if (server is not null) { psi.ArgumentList.Add("--server"); psi.ArgumentList.Add(server.ToString()); }
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        Assert.True(p.ExitCode == 0, $"career {levels} exited {p.ExitCode}: {await stderr}");
        var last = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        return JsonDocument.Parse(last).RootElement;
    }

    static IWebElement EventCard(ChromeDriver driver, long id) => driver.FindElement(By.CssSelector($"article[data-event='{id}']"));

    void Shot(ChromeDriver driver, string name)
    {
        var path = Path.Combine(ShotFolder(), name);
        driver.GetScreenshot().SaveAsFile(path);
        output.WriteLine($"screenshot: {path}");
    }

    [SkippableFact]
    public async Task The_operator_logs_in_watches_groups_fill_creates_and_ends_events()
    {
        await using var db = TestDatabase.Create(Backend.Sqlite);
        await using var server = await TournamentServer.StartAsync(db.Options(o => o.GroupSize = 2));
        var token = (await File.ReadAllTextAsync(Path.Combine(db.DataDir, OperatorToken.DefaultFileName))).Trim();
        var first = (await server.Data.CreateEventAsync("stars", DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(47), 2, DateTimeOffset.UtcNow))!;
        using var game = new GameClient(server.BaseAddress);
        using var driver = StartBrowser();
        var admin = new Uri(server.BaseAddress, "admin/").ToString();

        // Without the token: the login form and nothing of the events.
        driver.Navigate().GoToUrl(admin);
        Assert.Empty(driver.FindElements(By.CssSelector("article[data-event]")));
        driver.FindElement(By.Id("token")).SendKeys("not the token");
        driver.FindElement(By.CssSelector("form[action='/admin/login'] button")).Click();
        Until(() => driver.PageSource.Contains("That is not the operator's token."), "the wrong token to be told");
        Shot(driver, "admin-login.png");

        driver.FindElement(By.Id("token")).SendKeys(token);
        driver.FindElement(By.CssSelector("form[action='/admin/login'] button")).Click();
        Until(() => EventCard(driver, first.Id).Text.Contains("0 members in 0 groups of 2"), "the running event");
        var cookie = driver.Manage().Cookies.GetCookieNamed(AdminAccess.CookieName);
        Assert.True(cookie!.IsHttpOnly);
        Assert.Equal("Strict", cookie.SameSite);

        // Players register; the page fills its groups by itself, without a reload.
        var members = new List<int>();
        foreach (var (name, stars) in new[] { ("Mira", 4), ("Tomasz", 9), ("Ana <b>", 6) })
            members.Add(JsonDocument.Parse((await game.RegisterAsync(first.Id, stars, name)).Body).RootElement.GetProperty("userid").GetInt32());
        Until(() => EventCard(driver, first.Id).Text.Contains("3 members in 2 groups of 2"), "the groups to fill");
        var card = EventCard(driver, first.Id).Text;
        Assert.Contains("Tomasz 9", card);
        Assert.Contains("Ana <b> 6", card); // a name is text, never markup
        Assert.Contains("left", card);
        Shot(driver, "admin-running.png");

        // A player of the game joins it too (tournaments start from level 5, so a first career gets there).
        var career = Path.Combine(db.DataDir, "career");
        await CareerAsync(career, "1-6");
        var joined = (await CareerAsync(career, "7-7", server.BaseAddress)).GetProperty("tournament");
        Assert.Equal((first.Id, true), (joined.GetProperty("event").GetInt64(), joined.GetProperty("running").GetBoolean()));
        Until(() => EventCard(driver, first.Id).Text.Contains("4 members in 2 groups of 2"), "the game's player on the page");

        // A new event from the form.
        var form = driver.FindElement(By.Id("create"));
        void Fill(string field, string value)
        {
            var input = form.FindElement(By.Name(field));
            input.Clear();
            input.SendKeys(value);
        }
        Fill("type", "weekly");
        Fill("end", "+3h");
        Fill("group_size", "5");
        form.FindElement(By.CssSelector("button")).Click();
        Until(() => driver.FindElements(By.CssSelector("article[data-event]")).Count == 2, "the new event");
        var made = (await server.Data.ListEventsAsync()).Single(e => e.Event.Id != first.Id).Event;
        Assert.Equal(("weekly", 5), (made.Type, made.GroupSize));
        Assert.Contains("weekly", EventCard(driver, made.Id).Text);

        // Ending the first one early asks first, then takes effect for the players at once.
        EventCard(driver, first.Id).FindElement(By.CssSelector("form.end button")).Click();
        var confirm = driver.SwitchTo().Alert();
        Assert.Contains($"End event {first.Id} now?", confirm.Text);
        confirm.Accept();
        Until(() => EventCard(driver, first.Id).GetAttribute("class")!.Contains("over"), "the event to be over");
        Assert.Empty(EventCard(driver, first.Id).FindElements(By.CssSelector("form.end")));
        Shot(driver, "admin-ended.png");
        Assert.Equal(HttpStatusCode.Conflict, (await game.UpdateAsync(members[0], first.Id, 5)).Status);
        // The end reaches the game: its next session claims the ended event's reward and plays it no more.
        var after = await CareerAsync(career, "8-8", server.BaseAddress);
        output.WriteLine($"the game after the end: {after}");
        Assert.Contains(after.GetProperty("claimed").EnumerateArray(), c => c.GetProperty("event").GetInt64() == first.Id);
        Assert.False(after.TryGetProperty("tournament", out var still)
            && still.GetProperty("event").GetInt64() == first.Id && still.GetProperty("running").GetBoolean(),
            $"the game still plays event {first.Id}: {after}");
        var discovery = JsonDocument.Parse((await game.GetAsync("current_events.json")).Body).RootElement;
        Assert.Equal(made.Id, discovery.GetProperty("id").GetInt64());

        // Readable on a phone: the page fits a narrow screen without sideways scrolling.
        driver.Manage().Window.Size = new System.Drawing.Size(390, 844);
        driver.Navigate().Refresh();
        Until(() => driver.FindElements(By.CssSelector("article[data-event]")).Count == 2, "the page on a phone");
        var overflow = (long)driver.ExecuteScript("return document.documentElement.scrollWidth - document.documentElement.clientWidth;")!;
        Assert.True(overflow <= 0, $"the page is {overflow} px wider than a phone's screen");
        Shot(driver, "admin-phone.png");

        // Logged out (the cookie gone), the API and the page are closed again.
        driver.Manage().Cookies.DeleteAllCookies();
        driver.Navigate().GoToUrl(new Uri(server.BaseAddress, "admin/api/events").ToString());
        Assert.Contains("the operator's token is needed", driver.FindElement(By.TagName("body")).Text);
        driver.Navigate().GoToUrl(admin);
        Assert.NotNull(driver.FindElement(By.Id("token")));
        Assert.Empty(driver.FindElements(By.CssSelector("article[data-event]")));
    }
}
