// The engine's own Random and Time, not the framework's: game code draws from the world's one generator
// and reads the world's clocks.
global using Random = Vexmire.Engine.Core.Random;
global using Time = Vexmire.Engine.Core.Time;
