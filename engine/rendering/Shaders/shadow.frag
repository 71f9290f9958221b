#version 450 core
// Depth only: the depth attachment is all the shadow pass writes.
void main()
{
}
