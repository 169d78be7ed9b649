// The world's coordinate type shares its name with System.Index; tests mean the world's.
global using Index = Cubeholm.World.Index;
