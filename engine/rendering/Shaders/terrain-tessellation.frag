#include "terrain.frag"
