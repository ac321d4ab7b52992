using System.Text.RegularExpressions;
using Spindown.Engine;
using Spindown.Engine.Content;
using Spindown.Game.Autopilot;
using Spindown.Game.FirePole;
using Spindown.Game.Level;
using Spindown.Game.Meta;
using Spindown.Game.Run;

namespace Spindown.Game.Difficulty;

/// <summary>What a session found of the level's pole: where the dancer starts and where the descent ends.</summary>
public readonly record struct PoleSpan(float Top, float Bottom);
