// The result of Run becomes the process's exit code.
return Tumble.Desktop.DesktopApp.Run(args, Console.Out, Console.Error);
