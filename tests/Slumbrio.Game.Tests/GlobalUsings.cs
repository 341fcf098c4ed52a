// Shared fixtures live in the folder of what they drive; every test file can reach them.
global using Slumbrio.Game.Tests.Activities;
global using Slumbrio.Game.Tests.Flow;
global using Slumbrio.Game.Tests.Interaction;
global using Slumbrio.Game.Tests.Support;
