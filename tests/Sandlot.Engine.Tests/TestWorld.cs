/*
 * Builds a world for tests with log echo off and the seed fixed at 7.
 */
using Sandlot.Engine;

namespace Sandlot.Engine.Tests;

internal static class TestWorld
{
    public static World Create(ContentRegistry? content = null, string? settingsPath = null) =>
        new("test", new WorldOptions { EchoLog = false, Content = content, SettingsPath = settingsPath, Seed = 7 });
}
