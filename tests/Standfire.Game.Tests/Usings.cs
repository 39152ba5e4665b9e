global using System.Numerics;
global using Standfire.Engine;
global using Standfire.Engine.Hosting;
