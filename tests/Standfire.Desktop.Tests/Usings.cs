global using System.Numerics;
global using Standfire.Desktop.CommandLine;
global using Standfire.Desktop.Hosting;
global using Standfire.Engine;
