#version 330
// Nothing but the depth is written.
void main()
{
}
