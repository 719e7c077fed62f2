using Deepclaw.TestSupport;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Deepclaw.OperatorConsole.Tests;

/// <summary>Debian's chromium, headless, through its chromium-driver; one per test class.</summary>
public static class Browser
{
    private const string Chromium = "/usr/bin/chromium";
    private const string Driver = "/usr/bin/chromedriver";

    public static ChromeDriver Start()
    {
        if (!File.Exists(Chromium)) throw new MissingPackageException("Chromium", "chromium");
        if (!File.Exists(Driver)) throw new MissingPackageException("Chromium's WebDriver", "chromium-driver");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(Driver)!, Path.GetFileName(Driver));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var options = new ChromeOptions { BinaryLocation = Chromium };
        // --no-sandbox: CI runs as root, where chromium's sandbox cannot start.
        options.AddArguments("--headless=new", "--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu", "--window-size=1280,1000", "--lang=en-US");
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        // Finding an element waits for it (a page that is still loading), up to this long.
        driver.Manage().Timeouts().ImplicitWait = TimeSpan.FromSeconds(10);
        return driver;
    }
}
