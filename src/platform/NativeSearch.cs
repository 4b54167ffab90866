using System.Runtime.InteropServices;

// The platform's own native calls (X11, libc) load system libraries only, never a file of the same name
// found beside the game or in the working folder.
[assembly: DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
