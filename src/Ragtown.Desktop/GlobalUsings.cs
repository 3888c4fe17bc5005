global using System.Numerics;
global using Raylib_cs;
global using RL = Raylib_cs.Raylib;
global using RColor = Raylib_cs.Color;
global using Color = Ragtown.Platform.Core.Color;
global using Camera = Ragtown.Platform.Rendering.Camera;
global using Material = Ragtown.Platform.Rendering.Material;
