// The world's coordinate type shares its name with System.Index, which implicit usings bring in;
// this alias makes the world's Index the one meant everywhere in the game.
global using Index = Cubeholm.World.Index;
