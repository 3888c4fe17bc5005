global using System.Numerics;
global using Ragtown.Platform;
global using Ragtown.Platform.Rendering;
