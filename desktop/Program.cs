using Knockabout.Desktop;

// Read the command line, build the game while the window opens, run it until the window closes.
using var app = DesktopApp.Create(args, out int exitCode);
return app?.Run() ?? exitCode;
