namespace Manor.Desktop;

public static class DrawBench
{
    public static int Run(DesktopOptions o, string dataDir) => 0;
}
